using System.Diagnostics;
using System.Text;

namespace Zuvevar.Desktop.Tests;

/// <summary>Starts the built game executable in its own process and collects what it printed.</summary>
internal static class GameProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>Tests that open a virtual screen run one at a time: two xvfb-run starting together can pick the same display.</summary>
    public const string ScreenCollection = "screen";

    /// <summary>The game's main assembly: next to the tests when the build copied it with its runtime
    /// settings, else in the game project's own output folder.</summary>
    public static string LocateGame()
    {
        const string dll = "Zuvevar.Desktop.dll", config = "Zuvevar.Desktop.runtimeconfig.json";
        var here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        var candidates = new List<string> { here };
        // Artifacts layout: bin/<project>/<config>/ side by side.
        var configDir = Path.GetFileName(here);
        var projectsDir = Path.GetDirectoryName(Path.GetDirectoryName(here));
        if (projectsDir != null) candidates.Add(Path.Combine(projectsDir, "Zuvevar.Desktop", configDir));
        // Classic layout: tests/<project>/bin/<Config>/<tfm>/ next to src/<project>/bin/<Config>/<tfm>/.
        for (var dir = new DirectoryInfo(here); dir != null; dir = dir.Parent)
        {
            if (dir.Name != "bin" || dir.Parent?.Parent?.Parent == null) continue;
            var rel = Path.GetRelativePath(dir.FullName, here);
            candidates.Add(Path.Combine(dir.Parent.Parent.Parent.FullName, "src", "Zuvevar.Desktop", "bin", rel));
            break;
        }
        foreach (var c in candidates)
            if (File.Exists(Path.Combine(c, dll)) && File.Exists(Path.Combine(c, config))) return Path.Combine(c, dll);
        throw new FileNotFoundException($"{dll} with its {config} was not found; looked in:\n  " + string.Join("\n  ", candidates));
    }

    /// <summary>How to run something that needs a screen: straight on DISPLAY when there is one, else under xvfb-run.</summary>
    public static (string file, List<string> prefix) ScreenWrapper()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return ("dotnet", []);
        var xvfb = FindOnPath("xvfb-run");
        if (xvfb == null)
            Assert.Fail("The smoke test needs a screen: DISPLAY is not set and xvfb-run was not found. Install xvfb (apt-get install xvfb).");
        return (xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet"]);
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs a program to its end, or kills it (with its children) and fails the test after the timeout.</summary>
    public static Result Run(string file, IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }

        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            Assert.Fail($"{Path.GetFileName(file)} did not finish within {timeout.TotalSeconds:0} s and was killed.\nstderr:\n{Tail(stderr.ToString())}");
        }
        p.WaitForExit(); // drains the output readers
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    public sealed record BoughtRun(bool Acted, int? ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Starts the game with a <c>--smoke-buy</c> script and, the moment it prints that the purchase of
    /// <paramref name="item"/> returned, does <paramref name="act"/> to the game's own process (not a
    /// wrapper's). Then waits for the game to end (killing it after the timeout) and hands back what it printed.
    /// </summary>
    public static BoughtRun RunUntilBought(string file, IEnumerable<string> args, string item, TimeSpan timeout, Action<int> act)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = new Process { StartInfo = psi };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        var gamePid = new TaskCompletionSource<int>();
        var marker = "smoke: bought " + item + " (pid ";
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (stderr) stderr.AppendLine(e.Data);
            var at = e.Data.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0 && int.TryParse(e.Data.AsSpan(at + marker.Length).TrimEnd(')'), out var pid)) gamePid.TrySetResult(pid);
            else if (e.Data.Contains("smoke: ", StringComparison.Ordinal) && e.Data.Contains(" " + item + " (pid ", StringComparison.Ordinal))
                gamePid.TrySetResult(-1); // told something other than a purchase: no use waiting
        };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.Start();
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var acted = false;
        try
        {
            // Also ends when the game exits without reporting.
            var exited = p.WaitForExitAsync();
            if (Task.WaitAny([gamePid.Task, exited], timeout) == 0 && gamePid.Task.Result >= 0)
            {
                act(gamePid.Task.Result);
                acted = true;
            }
            var ended = acted ? p.WaitForExit(timeout) : p.HasExited;
            if (ended) p.WaitForExit(); // drains the output readers
            string Text(StringBuilder sb) { lock (sb) return sb.ToString(); }
            return new BoughtRun(acted, ended ? p.ExitCode : null, Text(stdout), Text(stderr));
        }
        finally
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(10000);
        }
    }

    public static string Tail(string s, int lines = 40)
    {
        var all = s.Split('\n');
        return string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }
}
