namespace Zuvevar.Game.Tests;

/// <summary>The game's icon, drawn at each size a desktop asks for.</summary>
public class IconArtTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(48)]
    [InlineData(256)]
    [InlineData(512)]
    public void The_icon_is_a_disc_filling_its_square_with_a_pale_eye_on_either_side(int size)
    {
        var c = IconArt.Render(size);
        Assert.Equal((size, size), (c.Width, c.Height));
        (byte r, byte g, byte b, byte a) At(float fx, float fy)
        {
            int x = Math.Clamp((int)(fx * size), 0, size - 1), y = Math.Clamp((int)(fy * size), 0, size - 1), i = (y * size + x) * 4;
            return (c.Pixels[i], c.Pixels[i + 1], c.Pixels[i + 2], c.Pixels[i + 3]);
        }
        // Round: the corners are see-through, the disc reaches near the edges, and the middle is solid.
        foreach (var (x, y) in new[] { (0f, 0f), (0.99f, 0f), (0f, 0.99f), (0.99f, 0.99f) }) Assert.Equal(0, At(x, y).a);
        Assert.True(At(0.5f, 0.07f).a > 200 && At(0.07f, 0.5f).a > 200, "the disc should reach the edges");
        // Green skin in the middle of the face, a pale eye either side of it.
        var skin = At(0.5f, 0.82f); // the chin
        Assert.True(skin.a == 255 && skin.g > skin.r && skin.g > skin.b, $"skin {skin}");
        // Beside the pupils, which sit a little right of and below each eye's centre.
        foreach (var (eyeX, eyeY) in new[] { (0.34f, 0.46f), (0.61f, 0.49f) })
        {
            var eye = At(eyeX, eyeY);
            Assert.True(eye.r > 180 && eye.g > 180, $"eye at {eyeX} is {eye} at {size} px");
        }
    }
}
