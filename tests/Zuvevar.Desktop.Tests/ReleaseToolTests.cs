/*
 * Checks the release tool by reading back what it makes. The icon files are parsed from their raw
 * bytes, the player's README is built from the repository's real one, and a small archive with
 * known faults is packed and inspected. The test runner makes a new instance for each test, so
 * each has its own temp folder, which Dispose deletes.
 */
using System.Buffers.Binary;
using System.Formats.Tar;
using System.IO.Compression;
using Zuvevar.Release;

namespace Zuvevar.Desktop.Tests;

/// <summary>The release steps that are not `dotnet publish`: the icon files, the player's README and the archive check.</summary>
public sealed class ReleaseToolTests : IDisposable
{
    readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zuvevar-release-tool-");

    public void Dispose()
    {
        // A file still in use must not turn a finished test into a failure.
        try { temp.Delete(recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_ico_and_icns_files_list_every_size_each_pointing_at_a_png_of_that_size()
    {
        IconFiles.WriteAll(temp.FullName);

        var ico = File.ReadAllBytes(Path.Combine(temp.FullName, "zuvevar.ico"));
        // The ICO header is six little-endian bytes: a reserved word, the type (1 for icons) and
        // the number of images.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        for (var i = 0; i < count; i++)
        {
            // Directory entries are 16 bytes each and follow the header, so entry 2 starts at byte
            // 38. The image offset in an entry counts from the start of the file.
            var entry = ico.AsSpan(6 + 16 * i);
            // The width has only one byte, so the format stores 256 as 0.
            var size = entry[0] == 0 ? 256 : entry[0];
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            var png = PngReader.Read(ico.AsSpan(offset, length).ToArray());
            Assert.Equal((IconFiles.IcoSizes[i], IconFiles.IcoSizes[i]), (png.Width, png.Height));
            Assert.Equal(size, png.Width);
        }

        var icns = File.ReadAllBytes(Path.Combine(temp.FullName, "zuvevar.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // ICNS numbers are big-endian, and this length covers the whole file, its own 8-byte
        // header included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var seen = new List<(string, int)>();
        // An entry's length includes its 8 bytes of type and length: with 1,008 stored, the PNG
        // takes 1,000 bytes and the next entry starts 1,008 further on. Comparing the lists at the
        // end checks the order as well as the types and sizes.
        for (var at = 8; at < icns.Length;)
        {
            var type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var png = PngReader.Read(icns.AsSpan(at + 8, length - 8).ToArray());
            seen.Add((type, png.Width));
            at += length;
        }
        Assert.Equal(IconFiles.IcnsEntries, seen);
    }

    [Fact]
    public void The_players_readme_takes_the_controls_and_the_data_folder_from_the_repository_readme()
    {
        var repo = RepoRoot();
        var readme = Stage.PlayerReadme(Platform.Of("win-x64"), "9.9", repo);
        Assert.StartsWith("ZUVEVAR 9.9 (Windows, x64)", readme);
        Assert.Contains("| Walk (you face where you walk) |", readme);   // the controls table
        Assert.Contains("%LOCALAPPDATA%\\Zuvevar", readme);                // where the data lives
        Assert.Contains("Zuvevar.exe", readme);
        Assert.DoesNotContain("{{", readme);
        Assert.Contains("\r\n", readme); // Windows line ends for Windows
        Assert.Throws<ReleaseException>(() => Stage.Section("# Title\ntext", "### Controls"));
        // A section ends at the next heading even when that one is of a higher level, and comes
        // back without its own heading or the last line break.
        Assert.Equal("a\nb", Stage.Section("### One\na\nb\n## Two\nc", "### One"));
    }

    [Fact]
    public void The_archive_check_names_what_a_download_lacks_or_got_wrong()
    {
        if (OperatingSystem.IsWindows()) return; // file modes are what a Linux archive is checked for
        var linux = Platform.Of("linux-x64");
        var top = Path.Combine(temp.FullName, "Zuvevar-1.0-linux-x64");
        Directory.CreateDirectory(top);
        // An ELF header for x86-64, padded out.
        var elf = new byte[128];
        elf[0] = 0x7F; elf[1] = (byte)'E'; elf[2] = (byte)'L'; elf[3] = (byte)'F';
        // The ELF header keeps the machine type at byte 18, where 62 means x86-64.
        BinaryPrimitives.WriteUInt16LittleEndian(elf.AsSpan(18), 62);
        File.WriteAllBytes(Path.Combine(top, "Zuvevar"), elf);
        File.SetUnixFileMode(Path.Combine(top, "Zuvevar"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Carries two faults at once, since a file written this way also gets no execute
        // permission. Both are expected below, so the check must go on after a file's first
        // problem.
        File.WriteAllBytes(Path.Combine(top, "libraylib.so"), new byte[128]); // not an ELF file
        File.WriteAllText(Path.Combine(top, "README.txt"), "read me");
        var archive = Path.Combine(temp.FullName, linux.ArchiveName("1.0"));
        Archives.Pack(top, archive, ArchiveKind.TarGz);

        var problems = Archives.Problems(archive, linux, "1.0");
        Assert.Contains(problems, p => p.Contains("libraylib.so: not a Linux (ELF) binary"));
        Assert.Contains(problems, p => p.Contains("libraylib.so may not be run"));
        Assert.Contains(problems, p => p.Contains("missing Zuvevar-1.0-linux-x64/libe_sqlite3.so"));
        Assert.Contains(problems, p => p.Contains("missing Zuvevar-1.0-linux-x64/zuvevar.desktop"));
        Assert.Contains(problems, p => p.Contains("no licence of the .NET runtime"));
        // The one well-formed binary must draw no complaint about its format or its mode.
        Assert.DoesNotContain(problems, p => p.Contains("/Zuvevar:") || p.Contains("/Zuvevar may not"));
        Assert.DoesNotContain("missing Zuvevar-1.0-linux-x64/README.txt", problems);

        // The wrong processor is caught too: the same executable checked as a macOS one.
        Assert.Contains(Archives.Problems(archive, Platform.Of("osx-arm64"), "1.0"), p => p.Contains("outside the top folder"));
    }

    /// <summary>
    /// Climbs from the test's output folder to the first folder holding the solution file, and
    /// throws if it passes the root of the drive without finding one.
    /// </summary>
    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Zuvevar.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("repository root");
    }
}
