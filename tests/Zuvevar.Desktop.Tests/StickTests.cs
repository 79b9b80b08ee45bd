using System.Numerics;

namespace Zuvevar.Desktop.Tests;

public class StickTests
{
    // A resting stick reads zero; past the dead zone the reading starts from zero (no jump) and
    // still reaches full length at full deflection, in the direction it was pushed.
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f)]
    [InlineData(0.1f, -0.1f, 0f, 0f)]
    [InlineData(0.15f, 0f, 0f, 0f)]
    [InlineData(0.16f, 0f, 0.0118f, 0f)]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0.6f, 0.8f, 0.6f, 0.8f)]
    [InlineData(0.3f, 0.4f, 0.2471f, 0.3294f)]
    [InlineData(1f, 1f, 0.7071f, 0.7071f)]
    public void Dead_zone_is_radial_and_rescaled(float x, float y, float ex, float ey)
    {
        var v = RaylibInput.ApplyDeadZone(new Vector2(x, y), RaylibInput.StickDeadZone);
        Assert.Equal(ex, v.X, 3);
        Assert.Equal(ey, v.Y, 3);
    }
}
