using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zuvevar.Engine;

namespace Zuvevar.Desktop;

/// <summary>
/// Left-button presses and lifts as they happen, not as states polled once a frame: a quick
/// click or a touchpad tap puts both into one frame, and the polled state shows neither.
/// </summary>
/// <remarks>
/// The graphics library takes mouse events from its window layer through one callback and keeps
/// only the state. On Linux the library file carries its full symbol table, so the window layer's
/// set-callback function can be found: ours is put in front of the library's own, counts the
/// left button's edges and passes every event on. Where that cannot be done (another platform,
/// a stripped file) the polled state is all there is, and one log line says so.
/// </remarks>
internal static unsafe class ClickEvents
{
    const int LeftButton = 0, Release = 0, Press = 1;

    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previous;
    static int presses, releases;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the window's mouse-button callback; call once after the window opened.</summary>
    public static void Install(Log log)
    {
        if (Installed) return;
        try
        {
            if (!OperatingSystem.IsLinux() || !TryFind(out var setCallback))
            {
                log.Info("mouse clicks are read once a frame: a click shorter than a frame may be missed");
                return;
            }
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setCallback;
            previous = set((nint)Raylib.GetWindowHandle(), &OnMouseButton);
            Installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Info($"mouse clicks are read once a frame: {e.Message}");
        }
    }

    /// <summary>The left button's edges since the last call (main thread: the events arrive while the frame is presented).</summary>
    public static void Take(out bool pressed, out bool released)
    {
        pressed = presses > 0;
        released = releases > 0;
        presses = releases = 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            if (action == Press) presses++;
            else if (action == Release) releases++;
        }
        if (previous != null) previous(window, button, action, mods);
    }

    /// <summary>The address of the window layer's set-callback function in the loaded library.</summary>
    static bool TryFind(out nint address)
    {
        address = 0;
        var path = LoadedLibraryPath();
        if (path == null || !NativeLibrary.TryLoad(path, out var handle)) return false;
        var symbols = ElfSymbols.Read(File.ReadAllBytes(path), ["InitWindow", "CloseWindow", "glfwSetMouseButtonCallback"]);
        if (symbols is not [var init, var close, var target] || init == 0 || close == 0 || target == 0) return false;
        // The load address from one exported function; a second one checks it is the same file.
        var bias = NativeLibrary.GetExport(handle, "InitWindow") - (nint)init;
        if (NativeLibrary.GetExport(handle, "CloseWindow") != bias + (nint)close) return false;
        address = bias + (nint)target;
        return true;
    }

    static string? LoadedLibraryPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var at = line.IndexOf('/');
            if (at < 0) continue;
            var file = line[at..];
            if (Path.GetFileName(file).StartsWith("libraylib", StringComparison.Ordinal)) return file;
        }
        return null;
    }
}

/// <summary>Values of named functions in a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    const int SymbolTable = 2, FunctionType = 2;

    /// <summary>One value per name (0 when missing); null when the file is not such an ELF file or has no symbol table.</summary>
    public static ulong[]? Read(ReadOnlySpan<byte> elf, string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F') return null;
        if (elf[4] != 2 || elf[5] != 1) return null; // 64-bit, little-endian
        var shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > elf.Length) return null;

        for (var i = 0; i < shnum; i++)
        {
            var sh = elf.Slice((int)(shoff + (long)i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != SymbolTable) continue;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            var entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (link >= shnum || entsize < 24 || offset + size > elf.Length) return null;
            var str = elf.Slice((int)(shoff + (long)link * shentsize), 64);
            var strOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x18..]);
            var strSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(str[0x20..]);
            if (strOffset + strSize > elf.Length) return null;
            var strings = elf.Slice((int)strOffset, (int)strSize);

            var found = new ulong[names.Length];
            for (var s = offset; s + entsize <= offset + size; s += entsize)
            {
                var sym = elf.Slice((int)s, 24);
                if ((sym[4] & 0xF) != FunctionType) continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length) continue;
                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (var n = 0; n < names.Length; n++)
                    if (found[n] == 0 && name.Length == names[n].Length && System.Text.Encoding.ASCII.GetString(name) == names[n])
                        found[n] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
            return found;
        }
        return null;
    }
}
