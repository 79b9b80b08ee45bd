namespace Zuvevar.Engine;

/// <summary>
/// The order the world is drawn in: by <c>Order</c> (higher on top), then sprites before particle
/// effects of the same order, then by creation (<c>DrawSerial</c>), whatever their place in the
/// runtime's lists. One sortable number per drawable.
/// </summary>
public static class DrawOrder
{
    public const int Sprite = 0, Particles = 1;

    /// <summary>Order as unsigned (so negative orders sort low), then kind, then serial.</summary>
    public static ulong Key(int order, int kind, int serial) =>
        ((ulong)((uint)order ^ 0x80000000u) << 32) | ((ulong)(uint)(kind & 1) << 31) | (uint)(serial & int.MaxValue);

    public static ulong Key(Sprite s) => Key(s.Order, Sprite, s.DrawSerial);
    public static ulong Key(ParticleEffect fx) => Key(fx.Order, Particles, fx.DrawSerial);
}
