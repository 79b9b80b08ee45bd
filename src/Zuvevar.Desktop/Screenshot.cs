using Raylib_cs;
using Zuvevar.Engine;

namespace Zuvevar.Desktop;

internal static class Screenshot
{
    /// <summary>
    /// Saves what has been drawn so far this frame as a PNG at an exact path (the library's own
    /// screenshot call keeps only the file name). Call before the frame is presented.
    /// </summary>
    public static bool Save(string path, Log log)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"screenshot folder for '{full}' cannot be made: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) log.Info($"screenshot saved to {full}");
        else log.Error($"screenshot could not be written to {full}");
        return ok;
    }
}
