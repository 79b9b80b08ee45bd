using System.Diagnostics;
using System.Text.Json;

namespace Zuvevar.Desktop.Tests;

/// <summary>
/// The player's download for Linux, built by the release script from a copy of the repository,
/// unpacked, and played from its folder with the SDK out of reach: no dotnet on the PATH and no
/// DOTNET_ROOT. The other platforms' archives are built and checked by the same script (they cannot
/// run here); see the README.
/// </summary>
[Collection(GameProcess.ScreenCollection)]
public sealed class ReleaseBuildTests : IDisposable
{
    static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(20), PlayTimeout = TimeSpan.FromMinutes(3);
    readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zuvevar-release-");

    public void Dispose()
    {
        try { temp.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_linux_download_unpacks_and_plays_without_the_sdk()
    {
        if (!OperatingSystem.IsLinux()) return; // the Linux download is what this machine can run
        var repo = CopyOfRepository(Path.Combine(temp.FullName, "repo"));
        var output = Path.Combine(temp.FullName, "out");
        var built = GameProcess.Run("bash", [Path.Combine(repo, "scripts", "release.sh"), "linux-x64"], BuildTimeout,
            new Dictionary<string, string?> { ["ZUVEVAR_RELEASE_OUT"] = output });
        Assert.True(built.ExitCode == 0, $"release.sh exit {built.ExitCode}\n{GameProcess.Tail(built.Stdout)}\n{GameProcess.Tail(built.Stderr)}");
        Assert.Contains("checked Zuvevar-", built.Stdout);
        var archive = Assert.Single(Directory.GetFiles(output, "Zuvevar-*-linux-x64.tar.gz"));

        // Unpacked as a player would, with the system's tar (which keeps the executable's mode).
        var unpacked = Path.Combine(temp.FullName, "player");
        Directory.CreateDirectory(unpacked);
        var tar = GameProcess.Run("tar", ["-xzf", archive, "-C", unpacked], PlayTimeout);
        Assert.True(tar.ExitCode == 0, tar.Stderr);
        var folder = Assert.Single(Directory.GetDirectories(unpacked));
        var game = Path.Combine(folder, "Zuvevar");
        Assert.True(File.Exists(game), "no Zuvevar executable in " + folder);

        // Played with a PATH that holds nothing and every .NET variable removed.
        var empty = Directory.CreateDirectory(Path.Combine(temp.FullName, "empty-path")).FullName;
        var home = Directory.CreateDirectory(Path.Combine(temp.FullName, "home")).FullName;
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        var data = Path.Combine(temp.FullName, "data");
        var envArgs = new List<string>();
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>())
            if (name.StartsWith("DOTNET_", StringComparison.Ordinal) || name.StartsWith("COREHOST_", StringComparison.Ordinal)) envArgs.AddRange(["-u", name]);
        envArgs.AddRange([$"PATH={empty}", $"HOME={home}", game, "--smoke", "8", "--data-dir", data, "--seed", "1"]);
        var (file, prefix) = Screen();
        var r = GameProcess.Run(file, prefix.Concat(envArgs), PlayTimeout);
        var why = $"exit {r.ExitCode}\nstdout:\n{r.Stdout}\nstderr:\n{GameProcess.Tail(r.Stderr)}";
        Assert.True(r.ExitCode == 0, why);
        using var json = JsonDocument.Parse(r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        Assert.True(json.RootElement.GetProperty("frames").GetInt32() > 0, why);
        Assert.Equal(0, json.RootElement.GetProperty("errors").GetInt32());
        // Past the name entry and the pages, into a run.
        Assert.True(json.RootElement.GetProperty("scene").GetString() == "Game" && json.RootElement.GetProperty("framesInGame").GetInt32() > 0, "the scripted run should have reached the arena\n" + why);
        // The runtime it ran on is the one in the download.
        var log = File.ReadAllText(Path.Combine(data, "zuvevar.log"));
        Assert.Contains($"runtime {folder}{Path.DirectorySeparatorChar}", log);
    }

    /// <summary>A virtual screen for the game without putting anything of .NET on its PATH: /usr/bin/env sets the PATH last.</summary>
    static (string file, List<string> prefix) Screen()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return ("/usr/bin/env", []);
        var xvfb = GameProcess.FindOnPath("xvfb-run");
        if (xvfb == null) Assert.Fail("The release test needs a screen: DISPLAY is not set and xvfb-run was not found. Install xvfb (scripts/test.sh does).");
        return (xvfb, ["-a", "-s", "-screen 0 1280x720x24", "/usr/bin/env"]);
    }

    /// <summary>The repository's files (tracked, and new ones not ignored) copied aside, so the release builds in folders of its own.</summary>
    static string CopyOfRepository(string into)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Zuvevar.sln"))) root = root.Parent;
        Assert.True(root != null, "the repository was not found above " + AppContext.BaseDirectory);
        var list = GameProcess.Run("git", ["-C", root!.FullName, "ls-files", "-z", "--cached", "--others", "--exclude-standard"], PlayTimeout);
        Assert.True(list.ExitCode == 0, "git ls-files: " + list.Stderr);
        foreach (var rel in list.Stdout.Split('\0', StringSplitOptions.RemoveEmptyEntries))
        {
            var from = Path.Combine(root.FullName, rel.Trim('\n', '\r'));
            if (!File.Exists(from)) continue; // deleted but not yet committed
            var to = Path.Combine(into, rel.Trim('\n', '\r'));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(to, File.GetUnixFileMode(from));
        }
        return into;
    }
}
