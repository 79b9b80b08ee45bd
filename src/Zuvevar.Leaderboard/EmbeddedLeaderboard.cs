using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Zuvevar.Leaderboard;

/// <summary>
/// The game's leaderboard settings in its data folder ("leaderboard.json"): the address of a shared
/// server and its codes, or, with no address, the codes of the service the game runs itself.
/// </summary>
public sealed class GameLeaderboardFile
{
    public const string FileName = "leaderboard.json";
    public const string DatabaseName = "leaderboard.db";

    /// <summary>A shared server's address ("http://host:port/"); empty runs the board inside the game.</summary>
    public string Url { get; set; } = "";
    public string PrivateCode { get; set; } = "";
    public string PublicCode { get; set; } = "";
    /// <summary>The key the board the game runs itself signs run tickets with (unused with a shared server's address).</summary>
    public string TicketKey { get; set; } = "";

    public static GameLeaderboardFile? Read(string path)
    {
        if (!File.Exists(path)) return null;
        return JsonSerializer.Deserialize(File.ReadAllText(path), SettingsJson.Default.GameLeaderboardFile);
    }

    public void Write(string path) => SecretFile.Write(path, JsonSerializer.Serialize(this, SettingsJson.Default.GameLeaderboardFile));
}

/// <summary>Where the game sends its requests, and the service it runs when it has no other.</summary>
/// <remarks>
/// Opened in two steps so a game can show its window between them: <see cref="Prepare"/> reads the
/// settings and takes the loopback port at once, so the address and codes are known; <see cref="StartAsync"/>
/// then starts the service on that port, which takes a moment. A request sent in between waits in
/// the port's queue and is answered once the service is up.
/// </remarks>
public sealed class GameLeaderboard : IAsyncDisposable
{
    readonly ServiceSettings? own;
    readonly Action<LogLevel, string> sink;
    Socket? port;

    GameLeaderboard(string url, string privateCode, string publicCode, ServiceSettings? own, Socket? port, Action<LogLevel, string> sink)
    {
        Url = url;
        PrivateCode = privateCode;
        PublicCode = publicCode;
        this.own = own;
        this.port = port;
        this.sink = sink;
    }

    public string Url { get; }
    public string PrivateCode { get; }
    public string PublicCode { get; }
    /// <summary>The service running inside the game, when no shared server is set, once started.</summary>
    public LeaderboardService? Service { get; private set; }
    /// <summary>The board is the game's own (no shared server is set): it runs once <see cref="StartAsync"/> returns.</summary>
    public bool RunsInGame => own != null;

    /// <summary>Where a damaged leaderboard.json was kept before new codes were made, or null.</summary>
    public string? SettingsAside { get; private init; }
    /// <summary>Where a damaged leaderboard.db was kept before a fresh board was started, or null (known once started).</summary>
    public string? DatabaseAside { get; private set; }

    /// <summary>
    /// Reads the data folder's settings. With a shared server's address it only checks the codes'
    /// form; without one it makes codes on the first start, keeps them there, and starts the
    /// service on a free loopback port with its database beside them. A settings file or database
    /// that cannot be read is kept aside (see <see cref="SettingsAside"/>, <see cref="DatabaseAside"/>)
    /// and made afresh. With <paramref name="writable"/> false nothing in the folder is written:
    /// only a shared server can be used then.
    /// </summary>
    public static async Task<GameLeaderboard> OpenAsync(string dataDir, Action<LogLevel, string> sink, bool writable = true)
    {
        var board = Prepare(dataDir, sink, writable);
        try { await board.StartAsync().ConfigureAwait(false); }
        catch
        {
            await board.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return board;
    }

    /// <summary>
    /// The first, quick step of <see cref="OpenAsync"/>: the settings read (and made or kept aside),
    /// and for the game's own board a free loopback port taken and listening. Nothing is started yet.
    /// </summary>
    public static GameLeaderboard Prepare(string dataDir, Action<LogLevel, string> sink, bool writable = true)
    {
        var path = Path.Combine(dataDir, GameLeaderboardFile.FileName);
        GameLeaderboardFile? read;
        string? damage = null;
        try { read = GameLeaderboardFile.Read(path); }
        catch (JsonException e)
        {
            read = null;
            damage = e.Message;
        }
        if (read == null && damage == null && File.Exists(path)) damage = "it holds no settings";
        var file = read ?? new GameLeaderboardFile();
        if (file.Url.Length > 0)
        {
            if (!ServiceSettings.IsPrivateCode(file.PrivateCode) || !ServiceSettings.IsPublicCode(file.PublicCode))
                throw new InvalidDataException($"{GameLeaderboardFile.FileName}: a shared server needs its 44-character private code and 24-digit public code");
            var url = file.Url.EndsWith('/') ? file.Url : file.Url + "/";
            return new GameLeaderboard(url, file.PrivateCode, file.PublicCode, null, null, sink);
        }
        if (!writable) throw new IOException("the game's own board keeps its scores in the data folder, which this game may not write");
        var settings = new ServiceSettings
        {
            PrivateCode = file.PrivateCode,
            PublicCode = file.PublicCode,
            TicketKey = file.TicketKey,
            SqlitePath = Path.Combine(dataDir, GameLeaderboardFile.DatabaseName),
        };
        var codesGood = ServiceSettings.IsPrivateCode(file.PrivateCode) && ServiceSettings.IsPublicCode(file.PublicCode);
        string? settingsAside = null;
        if (damage != null || (!codesGood && File.Exists(path)))
        {
            // Kept aside, not deleted: it may name a shared server the player wants back.
            settingsAside = Zuvevar.Engine.SafeFile.KeepAside(path);
            sink(LogLevel.Warning, $"{GameLeaderboardFile.FileName} could not be read ({damage ?? "its codes are not in the right form"}); kept as {Path.GetFileName(settingsAside)}, the game's own board starts with new codes");
        }
        if (!codesGood || damage != null)
        {
            settings.MakeCodes();
            file.PrivateCode = settings.PrivateCode;
            file.PublicCode = settings.PublicCode;
            file.TicketKey = settings.TicketKey;
            file.Write(path);
        }
        else if (!ServiceSettings.IsTicketKey(file.TicketKey))
        {
            // Settings from before run tickets: the board keeps its codes and gets its key.
            settings.TicketKey = file.TicketKey = ServiceSettings.NewKey();
            file.Write(path);
        }
        // A free loopback port, taken now and listening, so the address is known before the service runs.
        var port = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            port.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port.Listen(ListenQueue);
        }
        catch
        {
            port.Dispose();
            throw;
        }
        var number = ((IPEndPoint)port.LocalEndPoint!).Port;
        settings.Listen = $"http://127.0.0.1:{number}";
        return new GameLeaderboard(settings.Listen + "/", settings.PrivateCode, settings.PublicCode, settings, port, sink) { SettingsAside = settingsAside };
    }

    /// <summary>Connections the port holds while the service is not up yet.</summary>
    const int ListenQueue = 512;

    /// <summary>
    /// The second step: for the game's own board, checks its database (a damaged one is kept aside)
    /// and starts the service on the port taken in <see cref="Prepare"/>. Nothing to do for a shared
    /// server. When it fails, the port is let go, so requests waiting on it fail at once.
    /// </summary>
    public async Task StartAsync()
    {
        if (own == null || Service != null) return;
        var taken = port ?? throw new ObjectDisposedException(nameof(GameLeaderboard));
        try
        {
            if (File.Exists(own.SqlitePath) && SqliteStore.Damage(own.SqlitePath) is { } broken)
            {
                // The scores go aside with their write-ahead log, so nothing of the old board mixes into the new one.
                DatabaseAside = Zuvevar.Engine.SafeFile.KeepAside(own.SqlitePath);
                foreach (var part in (string[])["-wal", "-shm"])
                    if (File.Exists(own.SqlitePath + part)) Zuvevar.Engine.SafeFile.KeepAside(own.SqlitePath + part);
                sink(LogLevel.Warning, $"{GameLeaderboardFile.DatabaseName} is damaged ({broken}); kept as {Path.GetFileName(DatabaseAside)}, the game's own board starts afresh");
            }
            Service = await LeaderboardService.StartAsync(own, sink, listening: taken).ConfigureAwait(false);
            port = null; // the service owns it now
        }
        catch
        {
            taken.Dispose();
            port = null;
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        port?.Dispose();
        port = null;
        if (Service != null) await Service.DisposeAsync().ConfigureAwait(false);
    }
}
