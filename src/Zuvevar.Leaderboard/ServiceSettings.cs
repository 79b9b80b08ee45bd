using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Zuvevar.Leaderboard;

/// <summary>
/// How one service runs: where it listens, its two codes, its store and its limits. Read from a
/// settings file and the environment; the codes are never taken from the command line, where
/// other users of the machine could read them.
/// </summary>
public sealed partial class ServiceSettings
{
    /// <summary>Address to listen on; port 0 takes any free one.</summary>
    public string Listen { get; set; } = "http://127.0.0.1:5080";
    /// <summary>44 letters, digits or "_": writes, the name check and the top-score read.</summary>
    public string PrivateCode { get; set; } = "";
    /// <summary>The private code before the last change, still accepted beside the current one while
    /// games move over; empty (the default), only the current one opens the board.</summary>
    public string PreviousPrivateCode { get; set; } = "";
    /// <summary>24 lower-case hex digits: the top list.</summary>
    public string PublicCode { get; set; } = "";
    /// <summary>"sqlite" or "redis".</summary>
    public string Store { get; set; } = "sqlite";
    public string SqlitePath { get; set; } = "leaderboard.db";
    /// <summary>Wait for the disk on every SQLite write.</summary>
    public bool SqliteDurable { get; set; } = true;
    /// <summary>StackExchange.Redis configuration (may hold a password: never logged).</summary>
    public string RedisConfiguration { get; set; } = "127.0.0.1:6379";
    public string RedisPrefix { get; set; } = "zuvevar";
    /// <summary>Requests per second each client may make on average; 0 turns the limit off.</summary>
    public int RatePerSecond { get; set; } = 10;
    /// <summary>Requests a client may make at once before the average applies.</summary>
    public int RateBurst { get; set; } = 40;
    /// <summary>
    /// The proxies in front of the service (addresses, or networks such as 10.0.0.0/8) whose
    /// X-Forwarded-For is believed: behind them the rate limit counts each player by the address
    /// the proxy names. A peer not listed counts as itself, whatever its header says; empty, none is believed.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];

    /// <summary>The key run tickets are signed with: 32 random bytes in URL-safe base64 (43
    /// characters), known to the service alone; never logged. Empty: the board gives no tickets,
    /// and no run is verified.</summary>
    public string TicketKey { get; set; } = "";
    /// <summary>How long a replay request waits for its check before it answers "checking" (202);
    /// the check goes on and its result is kept either way.</summary>
    public double ReplayAnswerSeconds { get; set; } = 5;
    /// <summary>Log lines as JSON objects, one a line (time, level, category, message), for a log
    /// collector; plain text lines when false.</summary>
    public bool JsonLogs { get; set; }
    /// <summary>Replay checks this process runs at once: with SQLite its pool, with Redis the stream's
    /// workers inside the service (0: the service only queues, `--worker` processes check). Unset,
    /// the machine's cores, wherever the settings file goes.</summary>
    public int? ReplayCheckers { get; set; }
    [JsonIgnore] public int Checkers => ReplayCheckers ?? Environment.ProcessorCount;
    /// <summary>Replays the board takes in for checking at most, waiting or under way.</summary>
    public int ReplayQueueLength { get; set; } = 32;
    /// <summary>Of those, what one sender (a name) may have in at once.</summary>
    public int ReplayQueuePerSender { get; set; } = 3;
    /// <summary>With Redis: how long a worker may go without a sign of life before another takes its check.</summary>
    public double ReplayClaimSeconds { get; set; } = 30;

    public const string PrivateCodeVariable = "ZUVEVAR_LB_PRIVATE_CODE";
    public const string PublicCodeVariable = "ZUVEVAR_LB_PUBLIC_CODE";
    public const string TicketKeyVariable = "ZUVEVAR_LB_TICKET_KEY";
    /// <summary>The trusted proxies, separated by commas or spaces; over the file's when set.</summary>
    public const string TrustedProxiesVariable = "ZUVEVAR_LB_TRUSTED_PROXIES";
    public const string ReplayCheckersVariable = "ZUVEVAR_LB_REPLAY_CHECKERS";
    public const string ReplayQueueLengthVariable = "ZUVEVAR_LB_REPLAY_QUEUE_LENGTH";
    public const string ReplayQueuePerSenderVariable = "ZUVEVAR_LB_REPLAY_QUEUE_PER_SENDER";
    public const string ReplayClaimSecondsVariable = "ZUVEVAR_LB_REPLAY_CLAIM_SECONDS";
    public const string VariablePrefix = "ZUVEVAR_LB_";

    /// <summary>
    /// Every setting's environment variable, ZUVEVAR_LB_ and its name in capitals with "_" between
    /// words (RatePerSecond: ZUVEVAR_LB_RATE_PER_SECOND). A variable that is set and not empty wins
    /// over the file.
    /// </summary>
    public static readonly IReadOnlyList<(string Variable, string Kind, Action<ServiceSettings, string> Set)> Variables =
    [
        (VariablePrefix + "LISTEN", Text, (s, v) => s.Listen = v),
        (PrivateCodeVariable, Text, (s, v) => s.PrivateCode = v),
        (VariablePrefix + "PREVIOUS_PRIVATE_CODE", Text, (s, v) => s.PreviousPrivateCode = v),
        (PublicCodeVariable, Text, (s, v) => s.PublicCode = v),
        (VariablePrefix + "STORE", Text, (s, v) => s.Store = v),
        (VariablePrefix + "SQLITE_PATH", Text, (s, v) => s.SqlitePath = v),
        (VariablePrefix + "SQLITE_DURABLE", YesNo, (s, v) => s.SqliteDurable = Flag(v)),
        (VariablePrefix + "REDIS_CONFIGURATION", Text, (s, v) => s.RedisConfiguration = v),
        (VariablePrefix + "REDIS_PREFIX", Text, (s, v) => s.RedisPrefix = v),
        (VariablePrefix + "RATE_PER_SECOND", Whole, (s, v) => s.RatePerSecond = int.Parse(v, CultureInfo.InvariantCulture)),
        (VariablePrefix + "RATE_BURST", Whole, (s, v) => s.RateBurst = int.Parse(v, CultureInfo.InvariantCulture)),
        (TrustedProxiesVariable, "addresses or networks", (s, v) => s.TrustedProxies = v.Split([',', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)),
        (TicketKeyVariable, Text, (s, v) => s.TicketKey = v),
        (VariablePrefix + "REPLAY_ANSWER_SECONDS", "a number of seconds", (s, v) => s.ReplayAnswerSeconds = double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture)),
        (VariablePrefix + "JSON_LOGS", YesNo, (s, v) => s.JsonLogs = Flag(v)),
        (ReplayCheckersVariable, Whole, (s, v) => s.ReplayCheckers = int.Parse(v, CultureInfo.InvariantCulture)),
        (ReplayQueueLengthVariable, Whole, (s, v) => s.ReplayQueueLength = int.Parse(v, CultureInfo.InvariantCulture)),
        (ReplayQueuePerSenderVariable, Whole, (s, v) => s.ReplayQueuePerSender = int.Parse(v, CultureInfo.InvariantCulture)),
        (ReplayClaimSecondsVariable, "a number of seconds", (s, v) => s.ReplayClaimSeconds = double.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture)),
    ];

    const string Text = "text", YesNo = "true or false", Whole = "a whole number";

    static bool Flag(string v) => v.Trim().ToLowerInvariant() switch
    {
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        _ => throw new FormatException("not true or false"),
    };

    [GeneratedRegex("^[A-Za-z0-9_]{44}$")] private static partial Regex PrivateForm();
    [GeneratedRegex("^[0-9a-f]{24}$")] private static partial Regex PublicForm();
    [GeneratedRegex("^[A-Za-z0-9_-]{43}$")] private static partial Regex KeyForm();

    public static bool IsPrivateCode(string s) => PrivateForm().IsMatch(s);
    public static bool IsPublicCode(string s) => PublicForm().IsMatch(s);
    public static bool IsTicketKey(string s) => KeyForm().IsMatch(s);

    /// <summary>Null when the settings can run, else what is wrong (never quoting a code).</summary>
    public string? Problem()
    {
        if (!IsPrivateCode(PrivateCode)) return "the private code must be 44 letters, digits or '_'";
        if (PreviousPrivateCode.Length > 0 && !IsPrivateCode(PreviousPrivateCode)) return "the previous private code must be empty or 44 letters, digits or '_'";
        if (!IsPublicCode(PublicCode)) return "the public code must be 24 lower-case hexadecimal digits";
        if (Store is not ("sqlite" or "redis")) return "the store must be 'sqlite' or 'redis'";
        if (!Uri.TryCreate(Listen, UriKind.Absolute, out var u) || u.Scheme != Uri.UriSchemeHttp) return "the listen address must be an http:// address";
        if (RatePerSecond < 0 || RateBurst < 0) return "rate limits cannot be negative";
        foreach (var p in TrustedProxies)
            if (!TryParseNetwork(p, out _)) return $"a trusted proxy must be an address or a network such as 10.0.0.0/8, not '{p}'";
        if (TicketKey.Length > 0 && !IsTicketKey(TicketKey)) return "the ticket key must be 43 characters of URL-safe base64";
        if (!(ReplayAnswerSeconds >= 0)) return "the replay answer wait cannot be negative";
        if (Checkers < 0 || (Checkers == 0 && Store != "redis"))
            return "the replay checkers must be 1 or more (0 only with Redis, where --worker processes check)";
        if (ReplayQueueLength < 1 || ReplayQueuePerSender < 1) return "the replay queue's lengths must be 1 or more";
        if (!(ReplayClaimSeconds >= 1)) return "the replay claim time must be at least 1 s";
        return null;
    }

    /// <summary>An address (a network of that one address) or a network in address/prefix form.</summary>
    public static bool TryParseNetwork(string? text, out System.Net.IPNetwork network)
    {
        network = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text.Contains('/')) return System.Net.IPNetwork.TryParse(text, out network);
        if (!System.Net.IPAddress.TryParse(text, out var address)) return false;
        network = new System.Net.IPNetwork(address, address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128);
        return true;
    }

    static readonly char[] codeLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_".ToCharArray();

    /// <summary>A fresh pair of codes and a fresh ticket key from the system's secure random source.</summary>
    public void MakeCodes()
    {
        PrivateCode = RandomNumberGenerator.GetString(codeLetters, 44);
        PublicCode = RandomNumberGenerator.GetHexString(24, lowercase: true);
        TicketKey = NewKey();
    }

    /// <summary>32 random bytes in URL-safe base64 without padding: a ticket key, or a name's key.</summary>
    public static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>What the log must never show: the codes (the previous private one too) and the ticket key.</summary>
    /// <summary>What the log never shows: the codes and the ticket key that are set.</summary>
    [JsonIgnore] public IReadOnlyList<string> Secrets => ((string[])[PrivateCode, PreviousPrivateCode, PublicCode, TicketKey]).Where(s => s.Length > 0).ToArray();

    /// <summary>The file's values, then the environment's over them (see <see cref="Variables"/>).</summary>
    /// <param name="environment">Reads a variable: the process's environment by default.</param>
    /// <exception cref="ArgumentException">A variable's value is not of its setting's kind (the
    /// message names the variable, never its value, which may be a code).</exception>
    public static ServiceSettings Load(string? file, Func<string, string?>? environment = null)
    {
        var s = file != null && File.Exists(file)
            ? JsonSerializer.Deserialize(File.ReadAllText(file), SettingsJson.Default.ServiceSettings) ?? new ServiceSettings()
            : new ServiceSettings();
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var (variable, kind, set) in Variables)
        {
            if (environment(variable) is not { Length: > 0 } value) continue;
            try { set(s, value); }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                throw new ArgumentException($"{variable} must be {kind}");
            }
        }
        return s;
    }

    /// <summary>Writes the settings readable by their owner only: they hold the private code.</summary>
    public void Save(string file) => SecretFile.Write(file, JsonSerializer.Serialize(this, SettingsJson.Default.ServiceSettings));
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(ServiceSettings))]
[JsonSerializable(typeof(GameLeaderboardFile))]
internal sealed partial class SettingsJson : JsonSerializerContext;

/// <summary>A file only its owner may read, written whole (a temporary file moved over the old one).</summary>
public static class SecretFile
{
    public static void Write(string path, string text)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(System.Text.Encoding.UTF8.GetBytes(text));
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, full, overwrite: true);
    }
}
