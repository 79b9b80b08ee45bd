/*
 * Takes the leaderboard service from source to shutdown in one test: build the folder, inspect it,
 * make a settings file, start the service, call it over HTTP, stop it and read its log. Each stage
 * needs the result of the one before, so the order is fixed. The output handlers run on other
 * threads than the test body; they share a concurrent queue of log lines with it and pass it the
 * listening address through a task completion source. WithoutDotnet supplies the start of the
 * command line for both launches of the built executable.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Zuvevar.Leaderboard;

namespace Zuvevar.Desktop.Tests;

/// <summary>
/// The leaderboard service's folder for operators, built by the release's service script from a
/// copy of the repository, and started from that folder as its systemd unit starts it, with the
/// SDK out of reach: no dotnet on the PATH and no DOTNET_ROOT.
/// </summary>
[Collection(GameProcess.ScreenCollection)] // one release build at a time on the machine
public sealed class ServiceReleaseTests : IDisposable
{
    static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(10), StartTimeout = TimeSpan.FromSeconds(30);
    readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("zuvevar-service-release-");

    public void Dispose()
    {
        try { temp.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task The_service_folder_starts_without_the_sdk_answers_its_probes_and_stops_on_SIGTERM()
    {
        // On other systems the test returns here and counts as passed without building anything.
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64) return; // the folder built here is linux-x64
        var repo = ReleaseBuildTests.CopyOfRepository(Path.Combine(temp.FullName, "repo"));
        var output = Path.Combine(temp.FullName, "out");
        // The variable sends the script's results to the temporary folder, where the checks below
        // look for them.
        var built = GameProcess.Run("bash", [Path.Combine(repo, "scripts", "release-service.sh"), "0.9", "linux-x64"], BuildTimeout,
            new Dictionary<string, string?> { ["ZUVEVAR_RELEASE_OUT"] = output });
        Assert.True(built.ExitCode == 0, $"release-service.sh exit {built.ExitCode}\n{GameProcess.Tail(built.Stdout)}\n{GameProcess.Tail(built.Stderr)}");
        Assert.True(File.Exists(Path.Combine(output, "Zuvevar-Leaderboard-0.9-linux-x64.tar.gz")));
        var folder = Path.Combine(output, "service", "Zuvevar-Leaderboard-0.9-linux-x64");
        foreach (var file in new[] { "Zuvevar.Leaderboard", "zuvevar-leaderboard.service", "leaderboard.example.json", "Dockerfile", "compose.yaml", "README.md", "version.txt", "licences/README.txt" })
            Assert.True(File.Exists(Path.Combine(folder, file)), $"no {file} in the service folder");
        var readme = File.ReadAllText(Path.Combine(folder, "README.md"));
        foreach (var part in new[] { "#### Installing the service", "#### Behind a TLS proxy", "#### Backing up and restoring", "#### Changing the private code", "#### The board's limits" })
            Assert.Contains(part, readme);
        // The leading newline ties the match to a second-level heading at the start of a line, so
        // the word elsewhere in the text does no harm.
        Assert.DoesNotContain("\n## Develop", readme);
        // The example names every setting, as the service reads them.
        using (var example = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "leaderboard.example.json"))))
        {
            var names = example.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet();
            foreach (var v in ServiceSettings.Variables)
            {
                // Turns a variable's name into its JSON name: ZUVEVAR_LB_JSON_LOGS loses its
                // prefix, splits into "json" and "logs", and becomes "jsonLogs". A new variable
                // therefore needs a matching entry in the example file.
                var words = v.Variable["ZUVEVAR_LB_".Length..].ToLowerInvariant().Split('_');
                var camel = words[0] + string.Concat(words.Skip(1).Select(w => char.ToUpperInvariant(w[0]) + w[1..]));
                Assert.Contains(camel, names);
            }
        }

        // As the unit runs it: the settings file named, the working folder holding the database.
        var work = Directory.CreateDirectory(Path.Combine(temp.FullName, "state")).FullName;
        var settings = Path.Combine(temp.FullName, "leaderboard.json");
        var exe = Path.Combine(folder, "Zuvevar.Leaderboard");
        // Port 0 lets the system pick a free port, which is why the address has to be read from
        // the log later.
        var made = GameProcess.Run("/usr/bin/env", [.. WithoutDotnet(), exe, "--make-settings", settings, "--listen", "http://127.0.0.1:0"], StartTimeout);
        Assert.True(made.ExitCode == 0, made.Stdout + made.Stderr);
        // The lookup answers null for every name, so it contributes no value to the settings
        // loaded from the file.
        var codes = ServiceSettings.Load(settings, _ => null);

        var psi = new ProcessStartInfo("/usr/bin/env") { WorkingDirectory = work, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // env replaces itself with the service, so p.Id is the service's own process id and the
        // signal sent below reaches it directly.
        foreach (var a in WithoutDotnet().Concat(["ZUVEVAR_LB_JSON_LOGS=true", exe, "--settings", settings])) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var lines = new ConcurrentQueue<string>();
        // Asynchronous continuations keep the rest of the test off the thread that delivers
        // output, which must stay free to read further lines.
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data == null) return;
            lines.Enqueue(e.Data);
            try
            {
                using var json = JsonDocument.Parse(e.Data);
                var message = json.RootElement.GetProperty("message").GetString()!;
                // Keeps the text between the prefix and the first comma. Paths are appended to it
                // as they are, so the address must end in a slash.
                if (message.StartsWith("leaderboard listening on ")) listening.TrySetResult(message["leaderboard listening on ".Length..].Split(',')[0]);
            }
            catch (JsonException) { lines.Enqueue("(not JSON)"); }
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        // The handlers receive nothing until reading begins; draining both streams also keeps the
        // service from blocking on a full pipe.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            var url = await listening.Task.WaitAsync(StartTimeout);
            using (var http = new HttpClient())
            {
                foreach (var probe in new[] { "healthz", "readyz" })
                {
                    using var r = await http.GetAsync(url + probe);
                    Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                }
                // This must come before the metrics are read, since the counter checked next is
                // expected to show this one request.
                Assert.Equal("OK", await http.GetStringAsync(url + $"lb/{codes.PrivateCode}/add/ann/5"));
                Assert.Contains("zuvevar_lb_requests_total{route=\"add\"} 1", await http.GetStringAsync(url + "metrics"));
            }

            // Process.Kill would send SIGKILL on Linux and leave no chance for an orderly stop, so
            // the kill command sends SIGTERM.
            Process.Start("kill", ["-TERM", p.Id.ToString()])!.WaitForExit();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(10)), "still running 10 s after SIGTERM:\n" + string.Join('\n', lines));
            // The timed wait can return before the last output is delivered; this one also waits
            // for the handlers to finish, so the log checks see every line.
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}:\n{string.Join('\n', lines)}");
            Assert.DoesNotContain("(not JSON)", lines);
            Assert.Contains(lines, l => l.Contains("leaderboard stopped"));
            // The code was part of the add request's path, so this also covers the logging of
            // requests.
            Assert.DoesNotContain(lines, l => l.Contains(codes.PrivateCode));
            Assert.True(File.Exists(Path.Combine(work, "leaderboard.db")), "the SQLite file is not in the working folder");
        }
        finally
        {
            // Reached with the service still running when a check above failed or a wait timed
            // out.
            if (!p.HasExited) p.Kill();
        }
    }

    /// <summary>env's arguments that take every .NET variable away and leave a PATH with nothing on it.</summary>
    List<string> WithoutDotnet()
    {
        // DOTNET_ROOT, for example, adds "-u" and "DOTNET_ROOT". The PATH assignment has to come
        // last, because env reads no more options after the first assignment; callers append
        // further assignments and then the command.
        var args = new List<string>();
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>())
            if (name.StartsWith("DOTNET_", StringComparison.Ordinal) || name.StartsWith("COREHOST_", StringComparison.Ordinal)) args.AddRange(["-u", name]);
        args.Add("PATH=" + Directory.CreateDirectory(Path.Combine(temp.FullName, "empty-path")).FullName);
        return args;
    }
}
