using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Game.Tests;

public class CharacterArtTests
{
    // (wanted, tint, what the tint makes of the painted colour)
    public static TheoryData<Color, Color, Color> Cases => new()
    {
        // Within reach of the tint: painted so that tinting gives it back exactly.
        { new(0.3f, 0.2f, 0.1f), new(0.6f, 0.5f, 0.4f), new(0.3f, 0.2f, 0.1f) },
        // Blue beyond a green tint's reach: the whole colour darkens by the same factor, keeping its hue.
        { new(0.357f, 0.227f, 0.549f), new(0.45f, 0.62f, 0.32f), new(0.208f, 0.132f, 0.32f) },
        // A channel the tint wipes out stays black and does not darken the others.
        { new(0.5f, 0.4f, 0.2f), new(0.9f, 0f, 0.5f), new(0.5f, 0f, 0.2f) },
        // Alpha is the wanted colour's own; the tint never touches it.
        { new(0.1f, 0.5f, 0.05f, 0.8f), new(0.31f, 0.56f, 0.08f), new(0.1f, 0.5f, 0.05f, 0.8f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Details_painted_under_a_tint_come_out_in_their_colour_or_its_darker_same_hue(Color wanted, Color tint, Color seen)
    {
        var painted = CharacterArt.Untinted(wanted, tint);
        foreach (var channel in new[] { painted.R, painted.G, painted.B }) Assert.InRange(channel, 0f, 1f);
        var tinted = new Color(painted.R * tint.R, painted.G * tint.G, painted.B * tint.B, painted.A);
        Assert.Equal(seen.R, tinted.R, 2);
        Assert.Equal(seen.G, tinted.G, 2);
        Assert.Equal(seen.B, tinted.B, 2);
        Assert.Equal(seen.A, tinted.A, 3);
    }
}
