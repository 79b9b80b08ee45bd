using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using Zuvevar.Game;

namespace Zuvevar.Release;

/// <summary>
/// Packs a staged folder into the platform's archive (a .tar.gz keeps the executable's mode for
/// Linux and macOS; Windows gets a .zip) and checks an archive for what a player needs: the
/// executable for the right system and processor, its native libraries, the README, the licences
/// and the platform's own pieces (desktop entry and icons, application bundle, icon in the .exe).
/// </summary>
internal static class Archives
{
    public static void Pack(string folder, string archive, ArchiveKind kind)
    {
        if (File.Exists(archive)) File.Delete(archive);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(archive))!);
        if (kind == ArchiveKind.Zip)
        {
            ZipFile.CreateFromDirectory(folder, archive, CompressionLevel.SmallestSize, includeBaseDirectory: true);
            return;
        }
        using var file = File.Create(archive);
        using var gz = new GZipStream(file, CompressionLevel.SmallestSize);
        TarFile.CreateFromDirectory(folder, gz, includeBaseDirectory: true);
    }

    /// <summary>One file of an archive: its path inside, whether it may be run, and its first bytes (or all of a small one).</summary>
    public sealed record Item(string Path, bool Runnable, byte[] Head, long Length);

    public static List<Item> Read(string archive)
    {
        var items = new List<Item>();
        if (archive.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
        {
            using var zip = ZipFile.OpenRead(archive);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                items.Add(new Item(e.FullName.Replace('\\', '/'), true, Head(s, e.Length, whole: e.FullName.EndsWith(".exe", StringComparison.OrdinalIgnoreCase)), e.Length));
            }
            return items;
        }
        using var file = File.OpenRead(archive);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } entry)
        {
            if (entry.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
            var head = entry.DataStream == null ? [] : Head(entry.DataStream, entry.Length, whole: false);
            items.Add(new Item(entry.Name.TrimStart('.', '/'), (entry.Mode & UnixFileMode.UserExecute) != 0, head, entry.Length));
        }
        return items;
    }

    /// <summary>Enough of a file to tell its kind; a Windows executable whole, for its resources.</summary>
    static byte[] Head(Stream s, long length, bool whole)
    {
        var want = (int)Math.Min(length, whole ? int.MaxValue : 4096);
        var buffer = new byte[want];
        s.ReadExactly(buffer);
        return buffer;
    }

    /// <summary>What is wrong with <paramref name="archive"/> as a download for <paramref name="platform"/>; empty when nothing is.</summary>
    public static List<string> Problems(string archive, Platform platform, string version)
    {
        var problems = new List<string>();
        var items = Read(archive);
        var top = $"Zuvevar-{version}-{platform.Rid}/";
        var byPath = items.ToDictionary(i => i.Path, StringComparer.Ordinal);
        Item? Need(string path)
        {
            if (byPath.TryGetValue(top + path, out var item)) return item;
            problems.Add($"missing {top}{path}");
            return null;
        }
        foreach (var i in items)
            if (!i.Path.StartsWith(top, StringComparison.Ordinal)) problems.Add($"{i.Path} is outside the top folder {top}");

        var program = platform.ProgramFolder.Length == 0 ? "" : platform.ProgramFolder + "/";
        foreach (var name in (string[])[platform.Executable, .. platform.NativeLibraries])
        {
            if (Need(program + name) is not { } binary) continue;
            if (!platform.IsWindows && !binary.Runnable) problems.Add($"{binary.Path} may not be run (no execute permission)");
            if (Machine(binary.Head, platform) is { } wrong) problems.Add($"{binary.Path}: {wrong}");
        }
        if (platform.IsWindows && byPath.GetValueOrDefault(top + platform.Executable) is { } exe && !HasIcon(exe.Head))
            problems.Add($"{exe.Path} carries no icon");
        Need("README.txt");
        Need("version.txt");
        if (Need("licences/README.txt") is { } licences && licences.Length == 0) problems.Add("licences/README.txt is empty");
        if (!items.Any(i => i.Path.StartsWith(top + "licences/Microsoft.NETCore.App.Runtime.", StringComparison.Ordinal)))
            problems.Add("no licence of the .NET runtime");
        if (platform.IsLinux)
        {
            Need(Stage.DesktopEntryName);
            if (Need(Stage.InstallScriptName) is { Runnable: false }) problems.Add($"{Stage.InstallScriptName} may not be run");
            foreach (var size in IconArt.Sizes) Need($"icons/hicolor/{size}x{size}/apps/{IconFiles.Name}.png");
        }
        if (platform.IsMac)
        {
            Need("Zuvevar.app/Contents/Info.plist");
            Need($"Zuvevar.app/Contents/Resources/{IconFiles.Name}.icns");
        }
        return problems;
    }

    /// <summary>Null when the binary is built for the platform's system and processor, else what it is instead.</summary>
    static string? Machine(byte[] head, Platform p)
    {
        if (head.Length < 64) return "too short to be a program";
        if (p.IsLinux)
        {
            if (head[0] != 0x7F || head[1] != 'E' || head[2] != 'L' || head[3] != 'F') return "not a Linux (ELF) binary";
            return BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(18)) == 62 ? null : "not built for x86-64";
        }
        if (p.IsWindows)
        {
            if (head[0] != 'M' || head[1] != 'Z') return "not a Windows program";
            var pe = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(0x3C));
            if (pe < 0 || pe + 6 > head.Length) return "no PE header in the first bytes";
            return BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(pe + 4)) == 0x8664 ? null : "not built for x64";
        }
        var magic = BinaryPrimitives.ReadUInt32BigEndian(head);
        var wanted = p.Rid == "osx-arm64" ? 0x0100000Cu : 0x01000007u; // CPU_TYPE_ARM64, CPU_TYPE_X86_64
        if (magic == 0xCAFEBABE)
        {
            // A universal binary: one of its slices must be for this processor.
            var count = BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(4));
            for (var i = 0; i < count && 8 + i * 20 + 4 <= head.Length; i++)
                if (BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(8 + i * 20)) == wanted) return null;
            return $"a universal binary without a slice for {p.Rid}";
        }
        if (magic != 0xCFFAEDFE) return "not a 64-bit macOS (Mach-O) binary";
        return BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(4)) == wanted ? null : $"not built for {p.Rid}";
    }

    /// <summary>Whether a Windows executable's resources hold an icon group.</summary>
    static bool HasIcon(byte[] exe)
    {
        const int GroupIcon = 14;
        using var pe = new PEReader(new MemoryStream(exe));
        var dir = pe.PEHeaders.PEHeader?.ResourceTableDirectory;
        if (dir is not { Size: > 0 } d) return false;
        var section = pe.GetSectionData(d.RelativeVirtualAddress).GetContent().ToArray();
        if (section.Length < 16) return false;
        int named = BinaryPrimitives.ReadUInt16LittleEndian(section.AsSpan(12)), ids = BinaryPrimitives.ReadUInt16LittleEndian(section.AsSpan(14));
        for (var i = named; i < named + ids && 16 + i * 8 + 4 <= section.Length; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(section.AsSpan(16 + i * 8)) == GroupIcon) return true;
        return false;
    }
}
