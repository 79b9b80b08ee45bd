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

    public static GameLeaderboardFile? Read(string path)
    {
        if (!File.Exists(path)) return null;
        return JsonSerializer.Deserialize(File.ReadAllText(path), SettingsJson.Default.GameLeaderboardFile);
    }

    public void Write(string path) => SecretFile.Write(path, JsonSerializer.Serialize(this, SettingsJson.Default.GameLeaderboardFile));
}

/// <summary>Where the game sends its requests, and the service it runs when it has no other.</summary>
public sealed class GameLeaderboard : IAsyncDisposable
{
    GameLeaderboard(string url, string privateCode, string publicCode, LeaderboardService? service)
    {
        Url = url;
        PrivateCode = privateCode;
        PublicCode = publicCode;
        Service = service;
    }

    public string Url { get; }
    public string PrivateCode { get; }
    public string PublicCode { get; }
    /// <summary>The service running inside the game, when no shared server is set.</summary>
    public LeaderboardService? Service { get; }

    /// <summary>
    /// Reads the data folder's settings. With a shared server's address it only checks the codes'
    /// form; without one it makes codes on the first start, keeps them there, and starts the
    /// service on a free loopback port with its database beside them.
    /// </summary>
    public static async Task<GameLeaderboard> OpenAsync(string dataDir, Action<LogLevel, string> sink)
    {
        var path = Path.Combine(dataDir, GameLeaderboardFile.FileName);
        GameLeaderboardFile? read;
        try { read = GameLeaderboardFile.Read(path); }
        catch (JsonException)
        {
            // Kept aside, not deleted: it may name a shared server the player wants back.
            var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(path, aside);
            sink(LogLevel.Warning, $"{GameLeaderboardFile.FileName} could not be read; kept as {Path.GetFileName(aside)}, the game's own board starts with new codes");
            read = null;
        }
        var file = read ?? new GameLeaderboardFile();
        if (file.Url.Length > 0)
        {
            if (!ServiceSettings.IsPrivateCode(file.PrivateCode) || !ServiceSettings.IsPublicCode(file.PublicCode))
                throw new InvalidDataException($"{GameLeaderboardFile.FileName}: a shared server needs its 44-character private code and 24-digit public code");
            var url = file.Url.EndsWith('/') ? file.Url : file.Url + "/";
            return new GameLeaderboard(url, file.PrivateCode, file.PublicCode, null);
        }
        var settings = new ServiceSettings
        {
            Listen = "http://127.0.0.1:0",
            PrivateCode = file.PrivateCode,
            PublicCode = file.PublicCode,
            SqlitePath = Path.Combine(dataDir, GameLeaderboardFile.DatabaseName),
        };
        if (!ServiceSettings.IsPrivateCode(file.PrivateCode) || !ServiceSettings.IsPublicCode(file.PublicCode))
        {
            settings.MakeCodes();
            file.PrivateCode = settings.PrivateCode;
            file.PublicCode = settings.PublicCode;
            file.Write(path);
        }
        var service = await LeaderboardService.StartAsync(settings, sink).ConfigureAwait(false);
        return new GameLeaderboard(service.BaseUrl, settings.PrivateCode, settings.PublicCode, service);
    }

    public async ValueTask DisposeAsync()
    {
        if (Service != null) await Service.DisposeAsync().ConfigureAwait(false);
    }
}
