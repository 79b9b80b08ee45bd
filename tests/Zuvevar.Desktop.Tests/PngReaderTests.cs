using Raylib_cs;
using StbImageSharp;

namespace Zuvevar.Desktop.Tests;

/// <summary>The smoke test judges screenshots through this image reader, so it must decode what the game writes.</summary>
public class PngReaderTests
{
    [Fact]
    public unsafe void Reads_back_exactly_what_the_graphics_library_exported()
    {
        // Noise and gradients make the encoder pick every row filter over the picture.
        var temp = Directory.CreateTempSubdirectory("zuvevar-png-");
        try
        {
            var image = Raylib.GenImagePerlinNoise(97, 61, 3, 5, 4f);
            var overlay = Raylib.GenImageGradientRadial(97, 61, 0.2f, new Color(250, 20, 30, 255), new Color(10, 200, 90, 120));
            Raylib.ImageDraw(ref image, overlay, new Rectangle(0, 0, 97, 61), new Rectangle(0, 0, 97, 61), new Color(255, 255, 255, 200));
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var path = Path.Combine(temp.FullName, "noise.png");
            Assert.True(Raylib.ExportImage(image, path));
            var expected = new ReadOnlySpan<byte>(image.Data, 97 * 61 * 4).ToArray();
            Raylib.UnloadImage(image);
            Raylib.UnloadImage(overlay);

            var png = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((97, 61), (png.Width, png.Height));
            Assert.Equal(expected, png.Data);
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }
}
