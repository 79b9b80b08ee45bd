using System.Runtime.InteropServices;

namespace Zuvevar.Desktop;

/// <summary>
/// Whether a window can be opened at all. On Linux the graphics library crashes inside its own
/// start-up when there is no X display, so the game asks the X library first and can then say
/// what is wrong instead of dying.
/// </summary>
internal static partial class DisplayProbe
{
    public static bool Available(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux()) return true; // desktops elsewhere always have a screen
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                var name = Environment.GetEnvironmentVariable("DISPLAY");
                problem = string.IsNullOrEmpty(name) ? "DISPLAY is not set" : $"the X display '{name}' cannot be opened";
                return false;
            }
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "the X11 library (libX11.so.6) is not installed";
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
