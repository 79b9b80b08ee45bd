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
      --worker            check replays from the board's Redis stream instead of serving (with --store redis)

    Environment: ZUVEVAR_LB_PRIVATE_CODE, ZUVEVAR_LB_PUBLIC_CODE override the file's codes,
    ZUVEVAR_LB_TICKET_KEY its ticket key, ZUVEVAR_LB_TRUSTED_PROXIES (addresses or networks,
    comma-separated) the file's trustedProxies.
    SIGTERM or SIGINT stops the service: requests under way finish, the store is closed.
    """;

string? settingsFile = null, makeFile = null;
var worker = false;
var overrides = new List<Action<ServiceSettings>>();
for (var i = 0; i < args.Length; i++)
{
    var a = args[i];
    string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
    try
    {
        switch (a)
        {
            case "--help" or "-h": Console.WriteLine(usage); return 0;
            case "--settings": settingsFile = Value(); break;
            case "--make-settings": makeFile = Value(); break;
            case "--worker": worker = true; break;
            case "--listen": { var v = Value(); overrides.Add(s => s.Listen = v); break; }
            case "--store": { var v = Value(); overrides.Add(s => s.Store = v); break; }
            case "--db": { var v = Value(); overrides.Add(s => s.SqlitePath = v); break; }
            case "--redis": { var v = Value(); overrides.Add(s => s.RedisConfiguration = v); break; }
            case "--rate": { var v = int.Parse(Value()); overrides.Add(s => s.RatePerSecond = v); break; }
            case "--burst": { var v = int.Parse(Value()); overrides.Add(s => s.RateBurst = v); break; }
            default: throw new ArgumentException($"unknown option {a}");
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine($"leaderboard: {e.Message}\n\n{usage}");
        return 2;
    }
}

if (makeFile != null)
{
    var fresh = new ServiceSettings();
    foreach (var o in overrides) o(fresh);
    fresh.MakeCodes();
    fresh.Save(makeFile);
    Console.WriteLine($"wrote {makeFile}; give games its two codes (never its ticket key)");
    return 0;
}

var settings = ServiceSettings.Load(settingsFile);
foreach (var o in overrides) o(settings);
if (settings.Problem() is { } problem)
{
    Console.Error.WriteLine($"leaderboard: {problem}");
    return 2;
}

if (worker) return await StreamWorker.RunAlone(settings, (level, line) => (level >= LogLevel.Warning ? Console.Error : Console.Out).WriteLine($"{DateTime.UtcNow:O} {level} {line}"));

// SIGTERM (a service manager's stop) and SIGINT (Ctrl+C) reach the host's lifetime, which ends
// the wait below; leaving the block stops the server, lets requests under way finish and closes the store.
await using (var service = await LeaderboardService.StartAsync(settings, (level, line) =>
{
    var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
    w.WriteLine($"{DateTime.UtcNow:O} {level} {line}");
}, stopOnSignals: true))
{
    Console.Out.Flush();
    await service.Stopping;
}
Console.Out.Flush();
return 0;
