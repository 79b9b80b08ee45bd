namespace Zuvevar.Engine;

/// <summary>An orthographic camera at its object's position. Its size is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 5f;
    public Color Background = new(0.08f, 0.09f, 0.08f);

    protected internal override void Attached() => Runtime.Cameras.Add(this);
    protected internal override void Detached() => Runtime.Cameras.Remove(this);

    /// <summary>World point under a screen pixel (screen y down) for a screen of the given size.</summary>
    public System.Numerics.Vector2 ScreenToWorld(System.Numerics.Vector2 screen, float screenW, float screenH)
    {
        var unitsPerPixel = OrthographicSize * 2f / screenH;
        var c = Transform.Position;
        return new(c.X + (screen.X - screenW / 2f) * unitsPerPixel, c.Y - (screen.Y - screenH / 2f) * unitsPerPixel);
    }

    public System.Numerics.Vector2 WorldToScreen(System.Numerics.Vector2 world, float screenW, float screenH)
    {
        var pixelsPerUnit = screenH / (OrthographicSize * 2f);
        var c = Transform.Position;
        return new(screenW / 2f + (world.X - c.X) * pixelsPerUnit, screenH / 2f - (world.Y - c.Y) * pixelsPerUnit);
    }
}
