/*
 * Runs one release step per process, chosen by the first argument, and reports the outcome through
 * the exit code: 0 for success, 1 for a failed step or check, 2 for a command line it does not
 * recognise. The steps share no memory and hand over through the disk: icons writes the folder
 * that stage reads, stage lays out the folder that pack archives, and check reads that archive.
 */
namespace Zuvevar.Release;

/// <summary>The release steps scripts/release.sh runs, one command each.</summary>
internal static class Program
{
    const string Usage = """
        Usage: dotnet tools/Zuvevar.Release/bin/Release/net10.0/Zuvevar.Release.dll COMMAND ...

          icons DIR
              the icon as PNGs (16..512 px), zuvevar.ico and zuvevar.icns
          stage RID VERSION PUBLISHED ICONS ASSETS OUT
              lay out the download for RID in OUT from the publish folder PUBLISHED, the icons
              folder and the game project's project.assets.json as restored for RID
          pack FOLDER ARCHIVE
              pack a staged folder (.tar.gz or .zip, by ARCHIVE's name)
          check RID VERSION ARCHIVE
              check an archive holds what a player needs on RID; exit 1 naming what is missing
        """;

    static int Main(string[] args)
    {
        try
        {
            // Each pattern fixes the number of arguments as well as the command word, so one too
            // few or too many falls through to the usage text.
            switch (args)
            {
                case ["icons", var dir]:
                    IconFiles.WriteAll(dir);
                    Console.WriteLine($"icons written to {dir}");
                    return 0;
                case ["stage", var rid, var version, var published, var icons, var assets, var output]:
                    // Platform.Of and Repo are evaluated before Build starts, so an unknown RID or
                    // a wrong working directory stops the step before Build deletes an earlier
                    // staged folder.
                    var top = Stage.Build(Platform.Of(rid), version, published, icons, Repo(), assets, output);
                    Console.WriteLine($"staged {top}");
                    return 0;
                case ["pack", var folder, var archive]:
                    // Any ending other than .zip, in whatever case, selects a gzipped tar.
                    Archives.Pack(folder, archive, archive.EndsWith(".zip", StringComparison.OrdinalIgnoreCase) ? ArchiveKind.Zip : ArchiveKind.TarGz);
                    Console.WriteLine($"packed {archive} ({new FileInfo(archive).Length / 1e6:0.0} MB)");
                    return 0;
                case ["check", var rid, var version, var archive]:
                    var problems = Archives.Problems(archive, Platform.Of(rid), version);
                    // All problems are printed before the exit, so one run shows everything to put
                    // right.
                    foreach (var p in problems) Console.Error.WriteLine($"release: {Path.GetFileName(archive)}: {p}");
                    if (problems.Count > 0) return 1;
                    var items = Archives.Read(archive);
                    Console.WriteLine($"checked {Path.GetFileName(archive)}: {items.Count} files, {items.Sum(i => i.Length) / 1e6:0.0} MB unpacked, {new FileInfo(archive).Length / 1e6:0.0} MB packed");
                    return 0;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        catch (ReleaseException e)
        {
            // Only expected failures become a one-line message; other exceptions keep their stack
            // trace.
            Console.Error.WriteLine($"release: {e.Message}");
            return 1;
        }
    }

    /// <summary>The repository's root: the folder above tools/ that holds README.md.</summary>
    static string Repo()
    {
        // The search climbs from the working directory, not from the tool's own location. Both
        // markers are required, so a subfolder with just a README.md is passed over.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "README.md")) && Directory.Exists(Path.Combine(dir.FullName, "packaging"))) return dir.FullName;
        throw new ReleaseException("run from inside the repository (no README.md with a packaging folder above here)");
    }
}

/// <summary>A release step that cannot go on, said in a line for whoever runs the script.</summary>
internal sealed class ReleaseException(string message) : Exception(message);
