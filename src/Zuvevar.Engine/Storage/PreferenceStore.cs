using System.Buffers;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Zuvevar.Engine;

/// <summary>
/// The game's persistent key-value store: ints, floats and strings under string keys, kept in
/// one JSON file. Changes stay in memory until <see cref="Flush"/>, which the engine calls once
/// at the end of every frame, so a burst of changes costs one write.
/// </summary>
/// <remarks>
/// File layout (keys sorted, hand-editable):
/// <code>
/// { "version": 1,
///   "ints":    { "kills": 12 },
///   "floats":  { "volume": 0.8, "odd": "NaN:0x7FC00001", "far": "Infinity" },
///   "strings": { "name": "Ann \"the\" Brave" } }
/// </code>
/// Finite floats are written in their shortest round-trip form, which reads back bit for bit
/// (negative zero included); non-finite values are strings, and a NaN other than the standard
/// one carries its exact bits.
/// </remarks>
public sealed class PreferenceStore
{
    const int FormatVersion = 1;
    static readonly int StandardNaNBits = BitConverter.SingleToInt32Bits(float.NaN);
    static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };
    static readonly JsonWriterOptions WriteOptions = new()
    {
        Indented = true,
        // The file is never embedded in a web page; keep non-ASCII text readable.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    enum Kind : byte { Int, Float, String }

    // Ints hold the value, floats their raw bits, so equality is exact for both.
    readonly record struct Entry(Kind Kind, int Bits, string? Text);

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly string? filePath;
    readonly Log log;
    bool writeFailing;
    // Set when a file is on disk that we could neither read nor move aside: writing would destroy it.
    bool writeBlocked;

    /// <param name="filePath">The store file, or null for a store that lives only in memory.</param>
    public PreferenceStore(string? filePath, Log log)
    {
        this.filePath = filePath;
        this.log = log;
        if (filePath == null) return;
        var stale = SafeFile.RemoveStaleTemporaries(filePath, SafeFile.StaleAge);
        if (stale > 0) log.Info($"removed {stale} temporary file(s) of unfinished preference writes");
        if (File.Exists(filePath)) Load(filePath);
    }

    /// <summary>Where a damaged store file was kept aside at start, or null.</summary>
    public string? DamagedAside { get; private set; }
    bool damagedUntold;

    /// <summary>True once after a damaged store file was kept aside, for telling the player.</summary>
    public bool TakeDamagedNotice()
    {
        var untold = damagedUntold;
        damagedUntold = false;
        return untold;
    }

    public bool IsDirty { get; private set; }

    public IEnumerable<string> Keys => values.Keys;

    public int GetInt(string key) => GetInt(key, 0);
    public float GetFloat(string key) => GetFloat(key, 0f);
    public string GetString(string key) => GetString(key, "");

    public int GetInt(string key, int fallback) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Bits : fallback;

    public float GetFloat(string key, float fallback) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? BitConverter.Int32BitsToSingle(e.Bits) : fallback;

    public string GetString(string key, string fallback) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.Text! : fallback;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, null));
    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.String, 0, value));
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes the file if anything changed since the last write. A failed write is logged once
    /// (not every frame) and the store stays dirty, so the next call tries again.
    /// </summary>
    public void Flush()
    {
        if (!IsDirty) return;
        if (filePath == null)
        {
            IsDirty = false;
            return;
        }
        if (writeBlocked) return;
        try
        {
            SafeFile.WriteAllBytes(filePath, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailing) log.Error($"Could not save preferences to {filePath}: {e.Message} (will keep trying)");
            writeFailing = true;
            return;
        }
        if (writeFailing) log.Info($"Saved preferences to {filePath} again");
        writeFailing = false;
        IsDirty = false;
    }

    void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(values, key, out var existed);
        if (existed && slot == entry) return;
        slot = entry;
        IsDirty = true;
    }

    void Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writeBlocked = true;
            log.Warn($"Could not read preferences from {path} ({e.Message}); starting empty and leaving that file alone this session");
            return;
        }

        try
        {
            Parse(bytes);
            return;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            values.Clear();
            string aside;
            try
            {
                aside = SafeFile.KeepAside(path);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                writeBlocked = true;
                log.Warn($"Preferences file {path} is damaged ({e.Message}) and could not be moved aside ({moveError.Message}); starting empty and leaving it alone this session");
                return;
            }
            DamagedAside = aside;
            damagedUntold = true;
            log.Warn($"Preferences file {path} is damaged ({e.Message}); kept it as {aside} and started with empty preferences");
        }
    }

    void Parse(byte[] bytes)
    {
        // Tolerate a byte-order mark from a text editor.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        // The JSON reader only notices bad UTF-8 once a string is decoded, and then with a
        // generic exception; checking first keeps every kind of damage on one path.
        if (!Utf8.IsValid(json.Span)) throw Bad("the file is not UTF-8 text");

        using var doc = JsonDocument.Parse(json, ReadOptions);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw Bad("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            switch (section.Name)
            {
                case "version":
                    if (!TryInt(section.Value, out var version) || version != FormatVersion)
                        throw Bad($"unknown version {section.Value.GetRawText()}");
                    break;
                case "ints":
                    foreach (var p in Members(section))
                    {
                        if (!TryInt(p.Value, out var i)) throw Bad($"int \"{p.Name}\" is {p.Value.GetRawText()}");
                        values[p.Name] = new Entry(Kind.Int, i, null);
                    }
                    break;
                case "floats":
                    foreach (var p in Members(section))
                        values[p.Name] = new Entry(Kind.Float, BitConverter.SingleToInt32Bits(ReadFloat(p)), null);
                    break;
                case "strings":
                    foreach (var p in Members(section))
                    {
                        if (p.Value.ValueKind != JsonValueKind.String) throw Bad($"string \"{p.Name}\" is {p.Value.GetRawText()}");
                        values[p.Name] = new Entry(Kind.String, 0, p.Value.GetString()!);
                    }
                    break;
                default:
                    // Could be from a newer build; refusing it keeps it aside rather than overwriting it.
                    throw Bad($"unknown section \"{section.Name}\"");
            }
        }
    }

    static JsonElement.ObjectEnumerator Members(JsonProperty section) =>
        section.Value.ValueKind == JsonValueKind.Object
            ? section.Value.EnumerateObject()
            : throw Bad($"\"{section.Name}\" is not an object");

    // TryGetInt32 throws rather than fails on a non-number.
    static bool TryInt(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    static float ReadFloat(JsonProperty p)
    {
        var v = p.Value;
        if (v.ValueKind == JsonValueKind.Number)
            return float.Parse(v.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString()!;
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
        }
        throw Bad($"float \"{p.Name}\" is {v.GetRawText()}");
    }

    static InvalidDataException Bad(string why) => new(why);

    ReadOnlySpan<byte> Serialize()
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriteOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            WriteSection(w, keys, Kind.Int);
            WriteSection(w, keys, Kind.Float);
            WriteSection(w, keys, Kind.String);
            w.WriteEndObject();
        }
        return buffer.WrittenSpan;
    }

    void WriteSection(Utf8JsonWriter w, string[] keys, Kind kind)
    {
        w.WriteStartObject(kind switch { Kind.Int => "ints", Kind.Float => "floats", _ => "strings" });
        foreach (var key in keys)
        {
            var e = values[key];
            if (e.Kind != kind) continue;
            w.WritePropertyName(key);
            switch (kind)
            {
                case Kind.Int: w.WriteNumberValue(e.Bits); break;
                case Kind.Float: WriteFloat(w, e.Bits); break;
                default: w.WriteStringValue(e.Text); break;
            }
        }
        w.WriteEndObject();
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
