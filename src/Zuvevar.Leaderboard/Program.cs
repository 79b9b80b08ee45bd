/*
 * Turns the command line into settings and then does one of three jobs: writes a new settings
 * file, runs a replay worker, or serves the board until told to stop. Options are parsed first but
 * only collected as actions, which run once there is a settings object to change. Bad options or
 * settings end with exit code 2 and a service that fails to start with 1, so a caller can tell a
 * mistake in the setup from a failed start.
 */
using Zuvevar.Leaderboard;

// The leaderboard service on its own: `dotnet run --project src/Zuvevar.Leaderboard -- [options]`.
// Codes come from the settings file or the environment, never from the command line.
const string usage = """
    Zuvevar leaderboard service

      --settings FILE     settings file (JSON); the codes live here or in the environment
      --make-settings FILE  write a settings file with fresh codes (readable by you only) and exit
      --listen URL        address to listen on (default http://127.0.0.1:5080)
      --store sqlite|redis
      --db PATH           SQLite file (default leaderboard.db)
      --redis CONFIG      Redis configuration, e.g. 127.0.0.1:6379 (put a password in the settings file)
      --rate N            requests per second per client on average; 0 = no limit (default 10)
      --burst N           requests per client at once (default 40)
      --json-logs         log lines as JSON objects, one a line
      --worker            check replays from the board's Redis stream instead of serving (with --store redis)

    Environment: every setting of the file has a variable ZUVEVAR_LB_ and its name in capitals,
    words split by "_", over the file's value: ZUVEVAR_LB_PRIVATE_CODE, ZUVEVAR_LB_PREVIOUS_PRIVATE_CODE,
    ZUVEVAR_LB_PUBLIC_CODE, ZUVEVAR_LB_TICKET_KEY, ZUVEVAR_LB_LISTEN, ZUVEVAR_LB_STORE,
    ZUVEVAR_LB_SQLITE_PATH, ZUVEVAR_LB_SQLITE_DURABLE, ZUVEVAR_LB_REDIS_CONFIGURATION,
    ZUVEVAR_LB_REDIS_PREFIX, ZUVEVAR_LB_RATE_PER_SECOND, ZUVEVAR_LB_RATE_BURST,
    ZUVEVAR_LB_TRUSTED_PROXIES (addresses or networks, comma-separated),
    ZUVEVAR_LB_REPLAY_ANSWER_SECONDS, ZUVEVAR_LB_JSON_LOGS (true or false). The options above win
    over both.
    GET /healthz answers 200 while the process is up, /readyz 200 while the store answers (503
    when not), /metrics the counters in the Prometheus text format; none needs a code.
    SIGTERM or SIGINT stops the service: requests under way finish, the store is closed.
    """;

string? settingsFile = null, makeFile = null;
var worker = false;
// Applied in command-line order, so when an option is repeated its last value wins.
var overrides = new List<Action<ServiceSettings>>();
for (var i = 0; i < args.Length; i++)
{
    var a = args[i];
    // Moves the loop's own index, so the value is not read again as an option: with "--rate 5", i
    // goes from 0 to 1 here and the loop goes on at 2. A value that starts with dashes is taken as
    // it stands.
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
    try
    {
        switch (a)
        {
            case "--help" or "-h": Console.WriteLine(usage); return 0;
            case "--settings": settingsFile = Value(); break;
            case "--make-settings": makeFile = Value(); break;
            case "--worker": worker = true; break;
            // The value is taken now, not inside the action: by the time actions run, the loop
            // index has moved on.
            case "--listen": { var v = Value(); overrides.Add(s => s.Listen = v); break; }
            case "--store": { var v = Value(); overrides.Add(s => s.Store = v); break; }
            case "--db": { var v = Value(); overrides.Add(s => s.SqlitePath = v); break; }
            case "--redis": { var v = Value(); overrides.Add(s => s.RedisConfiguration = v); break; }
            // Parsed here so that text that is no number, or one too big for an int, lands in the
            // catch below and shows the usage.
            case "--rate": { var v = int.Parse(Value()); overrides.Add(s => s.RatePerSecond = v); break; }
            case "--burst": { var v = int.Parse(Value()); overrides.Add(s => s.RateBurst = v); break; }
            case "--json-logs": overrides.Add(s => s.JsonLogs = true); break;
            default: throw new ArgumentException($"unknown option {a}");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine($"leaderboard: {e.Message}\n\n{usage}");
        return 2;
    }
}

// Comes before any loading, so --settings and --worker have no effect beside it. The other options
// given are saved into the new file.
if (makeFile != null)
{
    var fresh = new ServiceSettings();
    foreach (var o in overrides) o(fresh);
    fresh.MakeCodes();
    fresh.Save(makeFile);
    Console.WriteLine($"wrote {makeFile}; give games its two codes (never its ticket key)");
    return 0;
}

if (settingsFile != null && !File.Exists(settingsFile))
{
    // Named but missing is a mistake (a typo, a file not deployed), not a wish for the defaults.
    Console.Error.WriteLine($"leaderboard: no settings file at {settingsFile}");
    return 2;
}
ServiceSettings settings;
try { settings = ServiceSettings.Load(settingsFile); }
catch (Exception e) when (e is ArgumentException or System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"leaderboard: the settings cannot be read: {e.Message}");
    return 2;
}
// After loading, so options win over file and environment; before the check, so what is judged is
// the final mix.
foreach (var o in overrides) o(settings);
// StartAsync makes the same check but throws, which would end below as a failed start with code 1
// instead of 2.
if (settings.Problem() is { } problem)
{
    Console.Error.WriteLine($"leaderboard: {problem}");
    return 2;
}

// The worker's result becomes the exit code; no web server is started on this path.
if (worker) return await StreamWorker.RunAlone(settings, (level, line) => (level >= LogLevel.Warning ? Console.Error : Console.Out).WriteLine($"{DateTime.UtcNow:O} {level} {line}"));

// SIGTERM (a service manager's stop) and SIGINT (Ctrl+C) reach the host's lifetime, which ends
// the wait below; leaving the block stops the server, lets requests under way finish and closes the store.
Func<DateTimeOffset, LogLevel, string, string> format = settings.JsonLogs ? LogLines.Json : LogLines.Text;
// Warnings and worse go to standard error, the rest to standard output.
void Write(LogLevel level, string line)
{
    var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
    w.WriteLine(format(DateTimeOffset.UtcNow, level, line));
}
// Declared outside the try so that only starting is covered: a failure while serving or closing is
// not reported as "could not start".
LeaderboardService started;
try { started = await LeaderboardService.StartAsync(settings, Write, stopOnSignals: true); }
catch (Exception e) when (e is not OutOfMemoryException)
{
    // The store cannot be reached or the address is taken: one line (masked like the log's), and
    // an exit a service manager treats as a failure to try again later.
    var secrets = settings.Secrets.ToList();
    // A connection error may quote the Redis configuration, so its password joins the masked
    // texts; when the string cannot be parsed, the whole of it is masked.
    try { if (StackExchange.Redis.ConfigurationOptions.Parse(settings.RedisConfiguration).Password is { Length: > 0 } password) secrets.Add(password); }
    catch (ArgumentException) { secrets.Add(settings.RedisConfiguration); }
    var masking = new RedactingLoggerProvider(Write, secrets);
    masking.Write(LogLevel.Critical, $"Zuvevar.Leaderboard: could not start: {e.GetType().Name}: {e.Message}");
    return 1;
}
await using (var service = started)
{
    Console.Out.Flush();
    await service.Stopping;
}
// Comes after the block because disposing the service still logs its last line.
Console.Out.Flush();
return 0;
