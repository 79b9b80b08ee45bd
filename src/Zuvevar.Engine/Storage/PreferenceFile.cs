using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zuvevar.Engine;

/// <summary>What a stored preference holds.</summary>
public enum PrefKind : byte { Int, Float, String }

// Ints hold the value, floats their raw bits, so equality is exact for both.
internal readonly record struct PrefEntry(PrefKind Kind, int Bits, string? Text);

/// <summary>A change on its way to the disk: the key's new entry, or its removal.</summary>
internal readonly record struct PrefChange(PrefEntry Entry, bool Removed);

/// <summary>
/// The text of the preference file and of its journal, read value by value: a value that does not
/// read (a string where an int belongs, an int out of range) is left out and counted, the rest
/// is kept, and text that breaks off keeps every value read before the break.
/// </summary>
/// <remarks>
/// The file (keys sorted, hand-editable):
/// <code>
/// { "version": 1,
///   "ints":    { "kills": 12 },
///   "floats":  { "volume": 0.8, "odd": "NaN:0x7FC00001", "far": "Infinity" },
///   "strings": { "name": "Ann \"the\" Brave" } }
/// </code>
/// The journal: one line per write, the changes since the last one, in the same sections, with
/// <c>"removed": ["key", ...]</c> and <c>"cleared": true</c> (everything removed first):
/// <code>
/// {"floats":{"AdTimer":12.5},"removed":["Gun_3"]}
/// </code>
/// Finite floats are written in their shortest round-trip form, which reads back bit for bit
/// (negative zero included); non-finite values are strings, and a NaN other than the standard
/// one carries its exact bits.
/// </remarks>
internal static class PreferenceFile
{
    public const int FormatVersion = 1;
    static readonly int StandardNaNBits = BitConverter.SingleToInt32Bits(float.NaN);
    static readonly JsonReaderOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
    // The file is never embedded in a web page; keep non-ASCII text readable.
    static readonly JavaScriptEncoder Relaxed = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;
    public static readonly JsonWriterOptions FileOptions = new() { Indented = true, Encoder = Relaxed };
    // One line: the writer escapes every line break inside a string.
    public static readonly JsonWriterOptions LineOptions = new() { Indented = false, Encoder = Relaxed };

    /// <summary>What one reading found.</summary>
    public sealed class Reading
    {
        /// <summary>Values left out because they did not read as their section's kind (or a section that is not ours).</summary>
        public int BadValues;
        /// <summary>The text broke off or is not an object: what came after the break is lost.</summary>
        public bool Broken;
        /// <summary>A journal line that starts by removing everything.</summary>
        public bool Cleared;
        /// <summary>The first thing found wrong, for the log.</summary>
        public string? Problem;

        public bool Damaged => BadValues > 0 || Broken;

        internal void Bad(string why)
        {
            BadValues++;
            Problem ??= why;
        }

        internal void Break(string why)
        {
            Broken = true;
            Problem ??= why;
        }
    }

    /// <summary>
    /// Reads a store file (or, with <paramref name="journal"/>, one journal line) into
    /// <paramref name="changes"/>, in the order of the text. Never throws.
    /// </summary>
    public static Reading Read(ReadOnlySpan<byte> text, bool journal, List<KeyValuePair<string, PrefChange>> changes)
    {
        var reading = new Reading();
        // Tolerate a byte-order mark from a text editor.
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        var r = new Utf8JsonReader(text, ReadOptions);
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
            {
                reading.Break("the top level is not an object");
                return reading;
            }
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var section = Text(ref r);
                r.Read();
                switch (section)
                {
                    case "ints": Section(ref r, "ints", PrefKind.Int, text.Length, changes, reading); break;
                    case "floats": Section(ref r, "floats", PrefKind.Float, text.Length, changes, reading); break;
                    case "strings": Section(ref r, "strings", PrefKind.String, text.Length, changes, reading); break;
                    case "version" when !journal:
                        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var version) || version != FormatVersion)
                            reading.Bad($"unknown version {Raw(ref r)}");
                        r.Skip();
                        break;
                    case "cleared" when journal:
                        if (r.TokenType == JsonTokenType.True) reading.Cleared = true;
                        else if (r.TokenType != JsonTokenType.False) reading.Bad("\"cleared\" is not true or false");
                        r.Skip();
                        break;
                    case "removed" when journal: Removed(ref r, changes, reading); break;
                    default:
                        // Could be from a newer build: left out here, and the file is kept aside whole.
                        reading.Bad(section == null ? "a section name is not UTF-8 text" : $"unknown section \"{section}\"");
                        r.Skip();
                        break;
                }
            }
            if (r.TokenType != JsonTokenType.EndObject) reading.Break("the text breaks off");
            // Anything after the closing brace but comments and blanks makes the reader throw.
            else while (r.Read()) { }
        }
        catch (JsonException e)
        {
            reading.Break($"the text breaks off at byte {r.BytesConsumed}: {e.Message}");
        }
        return reading;
    }

    static void Section(ref Utf8JsonReader r, string name, PrefKind kind, int length,
        List<KeyValuePair<string, PrefChange>> changes, Reading reading)
    {
        if (r.TokenType != JsonTokenType.StartObject)
        {
            reading.Bad($"\"{name}\" is not an object");
            r.Skip();
            return;
        }
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = Text(ref r);
            r.Read();
            if (key == null)
            {
                reading.Bad("a key is not UTF-8 text");
                r.Skip();
                continue;
            }
            // A number that ends the text was cut off by it: its last digits may be missing.
            if (Value(ref r, kind) is { } entry && !(r.TokenType == JsonTokenType.Number && r.BytesConsumed >= length))
                changes.Add(new(key, new PrefChange(entry, false)));
            else
            {
                reading.Bad($"{(kind == PrefKind.Int ? "int" : kind == PrefKind.Float ? "float" : "string")} \"{key}\" is {Raw(ref r)}");
                r.Skip();
            }
        }
    }

    static void Removed(ref Utf8JsonReader r, List<KeyValuePair<string, PrefChange>> changes, Reading reading)
    {
        if (r.TokenType != JsonTokenType.StartArray)
        {
            reading.Bad("\"removed\" is not a list");
            r.Skip();
            return;
        }
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType == JsonTokenType.String && Text(ref r) is { } key) changes.Add(new(key, new PrefChange(default, true)));
            else
            {
                reading.Bad("a removed key is not text");
                r.Skip();
            }
        }
    }

    static PrefEntry? Value(ref Utf8JsonReader r, PrefKind kind)
    {
        switch (kind)
        {
            case PrefKind.Int:
                // TryGetInt32 throws rather than fails on a non-number.
                return r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var i) ? new PrefEntry(kind, i, null) : null;
            case PrefKind.Float:
                return Float(ref r) is { } f ? new PrefEntry(kind, BitConverter.SingleToInt32Bits(f), null) : null;
            default:
                return r.TokenType == JsonTokenType.String && Text(ref r) is { } s ? new PrefEntry(kind, 0, s) : null;
        }
    }

    static float? Float(ref Utf8JsonReader r)
    {
        // A number too large for a float reads as an infinity, as a text editor's 1e39 means.
        if (r.TokenType == JsonTokenType.Number)
            return float.TryParse(r.ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : null;
        if (r.TokenType != JsonTokenType.String || Text(ref r) is not { } s) return null;
        switch (s)
        {
            case "NaN": return float.NaN;
            case "Infinity": return float.PositiveInfinity;
            case "-Infinity": return float.NegativeInfinity;
        }
        if (s.StartsWith("NaN:0x", StringComparison.Ordinal)
            && uint.TryParse(s.AsSpan(6), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits)
            && float.IsNaN(BitConverter.UInt32BitsToSingle(bits)))
            return BitConverter.UInt32BitsToSingle(bits);
        return null;
    }

    // The reader checks the UTF-8 of a text only when it is decoded, and then throws.
    static string? Text(ref Utf8JsonReader r)
    {
        try { return r.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    // For the log: a value as written, shortened.
    static string Raw(ref Utf8JsonReader r)
    {
        if (r.TokenType is JsonTokenType.StartObject) return "an object";
        if (r.TokenType is JsonTokenType.StartArray) return "a list";
        var raw = System.Text.Encoding.UTF8.GetString(r.ValueSpan);
        raw = r.TokenType == JsonTokenType.String ? $"\"{raw}\"" : raw;
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }

    /// <summary>The whole store as a file, written as it goes (a large store never sits in memory as text).</summary>
    public static void WriteFile(Stream to, Dictionary<string, PrefEntry> values)
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        using var w = new Utf8JsonWriter(to, FileOptions);
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        foreach (var kind in (ReadOnlySpan<PrefKind>)[PrefKind.Int, PrefKind.Float, PrefKind.String])
        {
            w.WriteStartObject(SectionName(kind));
            foreach (var key in keys)
            {
                var e = values[key];
                if (e.Kind != kind) continue;
                w.WritePropertyName(key);
                WriteValue(w, e);
                // Hands the text to the file every 64 KB, so a large store is never all in memory as text.
                if (w.BytesPending > 1 << 16) w.Flush();
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.Flush();
    }

    /// <summary>One journal line without its line break: the changes, after a clear when <paramref name="cleared"/>.</summary>
    public static void WriteLine(Utf8JsonWriter w, bool cleared, Dictionary<string, PrefChange> changes)
    {
        w.WriteStartObject();
        if (cleared) w.WriteBoolean("cleared", true);
        foreach (var kind in (ReadOnlySpan<PrefKind>)[PrefKind.Int, PrefKind.Float, PrefKind.String])
        {
            var open = false;
            foreach (var (key, c) in changes)
            {
                if (c.Removed || c.Entry.Kind != kind) continue;
                if (!open) w.WriteStartObject(SectionName(kind));
                open = true;
                w.WritePropertyName(key);
                WriteValue(w, c.Entry);
            }
            if (open) w.WriteEndObject();
        }
        var list = false;
        foreach (var (key, c) in changes)
        {
            if (!c.Removed) continue;
            if (!list) w.WriteStartArray("removed");
            list = true;
            w.WriteStringValue(key);
        }
        if (list) w.WriteEndArray();
        w.WriteEndObject();
        w.Flush();
    }

    static string SectionName(PrefKind kind) => kind switch { PrefKind.Int => "ints", PrefKind.Float => "floats", _ => "strings" };

    static void WriteValue(Utf8JsonWriter w, PrefEntry e)
    {
        switch (e.Kind)
        {
            case PrefKind.Int: w.WriteNumberValue(e.Bits); break;
            case PrefKind.Float: WriteFloat(w, e.Bits); break;
            default: w.WriteStringValue(e.Text); break;
        }
    }

    static void WriteFloat(Utf8JsonWriter w, int bits)
    {
        var f = BitConverter.Int32BitsToSingle(bits);
        if (float.IsFinite(f)) w.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture));
        else if (float.IsPositiveInfinity(f)) w.WriteStringValue("Infinity");
        else if (float.IsNegativeInfinity(f)) w.WriteStringValue("-Infinity");
        else if (bits == StandardNaNBits) w.WriteStringValue("NaN");
        else w.WriteStringValue($"NaN:0x{(uint)bits:X8}");
    }
}
