using System.Buffers.Binary;
using System.Text;

namespace Zuvevar.Game;

/// <summary>
/// A run ticket: what the board gives a name's holder before a run, for the run's replay to carry
/// back. It names the player, fixes the run's seed, holds a number used once (the ticket's id) and
/// when the board issued it, and ends in the board's signature over all of that. Only the board can
/// sign one; anyone can read one, and the game reads the seed it is to play with.
/// As text: the fields and the signature, each in URL-safe base64 without padding, joined by ".".
/// </summary>
public sealed class RunTicket
{
    const byte Version = 1;
    // Version, issue time (Unix milliseconds), seed, the number used once, then the name in UTF-8.
    const int IdBytes = 16, FixedBytes = 1 + 8 + 4 + IdBytes;
    public const int SignatureBytes = 32;
    /// <summary>A name of 15 UTF-16 units takes at most 45 bytes of UTF-8.</summary>
    const int MaxNameBytes = 64;

    RunTicket(string text, byte[] fields, byte[] signature, string name, int seed, string id, DateTimeOffset issued)
    {
        Text = text;
        Fields = fields;
        Signature = signature;
        Name = name;
        Seed = seed;
        Id = id;
        Issued = issued;
    }

    /// <summary>The ticket as it travels.</summary>
    public string Text { get; }
    /// <summary>The signed bytes.</summary>
    public byte[] Fields { get; }
    public byte[] Signature { get; }
    public string Name { get; }
    public int Seed { get; }
    /// <summary>The number used once, as 32 lower-case hex digits: names the ticket and its check.</summary>
    public string Id { get; }
    public DateTimeOffset Issued { get; }

    /// <summary>The fields of a new ticket, for the board to sign.</summary>
    public static byte[] Compose(string name, int seed, ReadOnlySpan<byte> id, DateTimeOffset issued)
    {
        if (id.Length != IdBytes) throw new ArgumentException($"a ticket's id is {IdBytes} bytes", nameof(id));
        var nameBytes = Encoding.UTF8.GetBytes(name);
        if (nameBytes.Length > MaxNameBytes) throw new ArgumentException("the name is too long for a ticket", nameof(name));
        var f = new byte[FixedBytes + nameBytes.Length];
        f[0] = Version;
        BinaryPrimitives.WriteInt64LittleEndian(f.AsSpan(1), issued.ToUnixTimeMilliseconds());
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(9), seed);
        id.CopyTo(f.AsSpan(13));
        nameBytes.CopyTo(f.AsSpan(FixedBytes));
        return f;
    }

    /// <summary>Signed fields as text.</summary>
    public static string Join(byte[] fields, byte[] signature) => Base64Url(fields) + "." + Base64Url(signature);

    /// <summary>Reads a ticket's text; null when it is not one. Says nothing of who signed it.</summary>
    public static RunTicket? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 512) return null;
        var dot = text.IndexOf('.');
        if (dot <= 0 || dot != text.LastIndexOf('.')) return null;
        var fields = FromBase64Url(text.AsSpan(0, dot));
        var signature = FromBase64Url(text.AsSpan(dot + 1));
        if (fields == null || signature is not { Length: SignatureBytes } || fields.Length <= FixedBytes
            || fields.Length > FixedBytes + MaxNameBytes || fields[0] != Version) return null;
        string name;
        try { name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(fields, FixedBytes, fields.Length - FixedBytes); }
        catch (DecoderFallbackException) { return null; }
        var ms = BinaryPrimitives.ReadInt64LittleEndian(fields.AsSpan(1));
        if (ms < 0 || ms > DateTimeOffset.MaxValue.ToUnixTimeMilliseconds()) return null;
        return new RunTicket(text, fields, signature, name, BinaryPrimitives.ReadInt32LittleEndian(fields.AsSpan(9)),
            Convert.ToHexStringLower(fields, 13, IdBytes), DateTimeOffset.FromUnixTimeMilliseconds(ms));
    }

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[]? FromBase64Url(ReadOnlySpan<char> s)
    {
        if (s.Length == 0) return null;
        var chars = new char[s.Length + (4 - s.Length % 4) % 4];
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
            chars[i] = c == '-' ? '+' : c == '_' ? '/' : c;
        }
        for (var i = s.Length; i < chars.Length; i++) chars[i] = '=';
        try { return Convert.FromBase64CharArray(chars, 0, chars.Length); }
        catch (FormatException) { return null; }
    }
}
