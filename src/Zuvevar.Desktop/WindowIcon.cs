using System.Runtime.InteropServices;
using Raylib_cs;
using Zuvevar.Game;

namespace Zuvevar.Desktop;

/// <summary>
/// Gives the window the game's icon, drawn by the game's own art at a few sizes so the desktop
/// can pick the one that fits (the title bar, the task switcher). On macOS windows carry no icon:
/// the application bundle's icon shows instead.
/// </summary>
internal static unsafe class WindowIcon
{
    static readonly int[] Sizes = [16, 32, 48, 64, 128];

    public static void Set()
    {
        if (OperatingSystem.IsMacOS()) return;
        var pixels = Sizes.Select(size => IconArt.Render(size).Pixels).ToArray();
        var pins = pixels.Select(p => GCHandle.Alloc(p, GCHandleType.Pinned)).ToArray();
        try
        {
            // The window library copies the pixels: they need to stay put only for this call.
            var images = stackalloc Image[Sizes.Length];
            for (var i = 0; i < Sizes.Length; i++)
                images[i] = new Image { Data = (void*)pins[i].AddrOfPinnedObject(), Width = Sizes[i], Height = Sizes[i], Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcons(images, Sizes.Length);
        }
        finally
        {
            foreach (var pin in pins) pin.Free();
        }
    }
}
