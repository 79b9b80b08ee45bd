namespace Zuvevar.Desktop;

/// <summary>
/// Whether the window smooths edges by multisampling. A software renderer pays for it on every
/// pixel of every frame (it doubled the time to present the crowd), and the game's edges are
/// already smooth without it: pictures and UI shapes are drawn antialiased into the atlas. So by
/// default it is on for a graphics card and off for a software renderer; the player's stored
/// setting, or the command line, decides otherwise.
/// </summary>
internal static class Multisampling
{
    // Names software renderers give themselves.
    static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "SwiftShader", "Software Rasterizer", "GDI Generic", "Basic Render"];

    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (var name in SoftwareNames)
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>The choice made before any window is open: on, off, or null when the renderer decides.</summary>
    public static bool? Asked(bool? commandLine, int stored, bool storedPresent) =>
        commandLine ?? (storedPresent ? stored != 0 : null);
}
