using System.Security.Cryptography;
using System.Text;
using Zuvevar.Game;

namespace Zuvevar.Leaderboard;

/// <summary>
/// Run tickets as the board gives and takes them back (the fields are <see cref="RunTicket"/>'s):
/// signed with the service's ticket key, which no game holds, so a ticket cannot be made, moved to
/// another name or given another seed. A ticket serves one run: the store remembers the used ones
/// for as long as they could be used (<see cref="Lifetime"/>).
/// </summary>
internal sealed class Tickets(string key, TimeProvider clock, Func<int>? seeds = null)
{
    /// <summary>How long a ticket is good for from its issue: the game takes a fresh one at PLAY
    /// (at most half an hour old), the run may last an hour, and its replay may come a while later.</summary>
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(6);
    /// <summary>A run's frames add up to no more real time than passed while it was played; this
    /// much is allowed for rounding and for two clocks a moment apart.</summary>
    public static readonly TimeSpan Slack = TimeSpan.FromSeconds(5);

    readonly byte[] secret = key.Length > 0 ? Encoding.ASCII.GetBytes(key) : [];

    /// <summary>Without a key the board gives no tickets, and so verifies nothing.</summary>
    public bool Enabled => secret.Length > 0;

    public DateTimeOffset Now => clock.GetUtcNow();

    /// <summary>A ticket for the holder of <paramref name="name"/>, with a seed the board chose.</summary>
    public string Issue(string name)
    {
        var seed = seeds?.Invoke() ?? RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);
        var fields = RunTicket.Compose(name, seed, RandomNumberGenerator.GetBytes(16), Now);
        return RunTicket.Join(fields, HMACSHA256.HashData(secret, fields));
    }

    /// <summary>The ticket a replay of <paramref name="name"/>'s run carries, when this board issued
    /// it to that name and it is still good; else the answer that refuses it.</summary>
    public (RunTicket? Ticket, Answer Refusal) Check(string text, string name)
    {
        if (text.Length == 0)
            return (null, new(409, "the run was played without a ticket from this board (offline), so it cannot be verified; its score stands unverified"));
        if (!Enabled || RunTicket.Parse(text) is not { } t || !CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(secret, t.Fields), t.Signature))
            return (null, new(403, "the run's ticket was not issued by this board"));
        if (t.Name != name) return (null, new(409, "the run's ticket was issued to another name"));
        var age = Now - t.Issued;
        if (age > Lifetime) return (null, new(409, $"the run's ticket has expired (tickets are good for {Lifetime.TotalHours:0} hours)"));
        if (age < -Slack) return (null, new(403, "the run's ticket was issued later than now"));
        return (t, default);
    }

    /// <summary>How a name's key is kept: its hash only (a key is 256 random bits, so a plain hash will do).</summary>
    public static string HashOfKey(string nameKey) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(nameKey)));

    public static bool SameHash(string a, string b) => CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));
}
