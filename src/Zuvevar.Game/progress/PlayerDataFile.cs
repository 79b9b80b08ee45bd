using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;
using Zuvevar.Engine;

namespace Zuvevar.Game;

/// <summary>
/// Reads and writes the player's progress file: an MS-NRBF stream holding one
/// <c>PlayerData</c> object with ten float members (<see cref="PlayerData.Fields"/>), as .NET binary serialization lays it out,
/// so records written by other builds (under other library names) load too. We write that one
/// layout by hand and read through <see cref="NrbfDecoder"/>, which only parses records and
/// never instantiates types.
/// </summary>
public static class PlayerDataFile
{
    public const string LibraryName = "Zuvevar.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public enum LoadResult { Missing, Loaded, Damaged }

    const string ClassName = "PlayerData";
    const int RootObjectId = 1;
    const int LibraryId = 2;

    // Record types, and the member type codes for "primitive" and "float32".
    const byte SerializationHeader = 0x00;
    const byte ClassWithMembersAndTypes = 0x05;
    const byte MessageEnd = 0x0B;
    const byte BinaryLibrary = 0x0C;
    const byte PrimitiveMember = 0x00;
    const byte SingleType = 0x0B;

    public static byte[] Encode(PlayerData d)
    {
        var ms = new MemoryStream(400);
        // BinaryWriter writes little-endian, and its string form (7-bit length of the UTF-8
        // byte count, then the bytes) is exactly the format's LengthPrefixedString.
        using (var w = new BinaryWriter(ms, new UTF8Encoding(false), leaveOpen: true))
        {
            w.Write(SerializationHeader);
            w.Write(RootObjectId);
            w.Write(-1); // header id
            w.Write(1); // major version
            w.Write(0); // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            w.Write(LibraryName);

            w.Write(ClassWithMembersAndTypes);
            w.Write(RootObjectId);
            w.Write(ClassName);
            var fields = PlayerData.Fields;
            w.Write(fields.Length);
            foreach (var f in fields) w.Write(f.Name);
            foreach (var _ in fields) w.Write(PrimitiveMember);
            foreach (var _ in fields) w.Write(SingleType);
            w.Write(LibraryId);
            foreach (var f in fields) w.Write(f.OfRecord(d));

            w.Write(MessageEnd);
        }
        return ms.ToArray();
    }

    /// <summary>Writes the file crash-safe; IO errors propagate for the caller to log.</summary>
    public static void Save(string path, PlayerData d) => SafeFile.WriteAllBytes(path, Encode(d));

    /// <summary>
    /// Decodes a progress record. Accepts any library name (other builds wrote other ones)
    /// and any namespace on the class, as long as the class is PlayerData with the ten float
    /// members. Damaged input returns false with a short reason; it never throws.
    /// On failure <paramref name="data"/> is a fresh all-zero record.
    /// </summary>
    public static bool TryDecode(Stream s, out PlayerData data, out string error)
    {
        data = new PlayerData();
        SerializationRecord root;
        try
        {
            if (s.CanSeek && s.Position >= s.Length)
            {
                error = "the file is empty";
                return false;
            }
            // Decode rather than DecodeClassRecord: the latter throws a bare cast error for
            // any other root, and we want to say what we found.
            root = NrbfDecoder.Decode(s, leaveOpen: true);
        }
        catch (EndOfStreamException)
        {
            error = "the file ends too early (truncated)";
            return false;
        }
        // What the decoder throws for bytes that are not a well-formed record it supports;
        // IOException covers a read that fails half-way.
        catch (Exception e) when (e is SerializationException or NotSupportedException
                                      or DecoderFallbackException or IOException)
        {
            error = $"not a readable progress record ({e.Message})";
            return false;
        }

        if (root is not ClassRecord record || record.TypeName.Name != ClassName)
        {
            error = $"holds a {root.TypeName.Name}, not a {ClassName}";
            return false;
        }

        var read = new PlayerData();
        foreach (var f in PlayerData.Fields)
        {
            var name = f.Name;
            if (!record.HasMember(name))
            {
                error = $"member {name} is missing";
                return false;
            }
            try
            {
                f.OfRecord(read) = record.GetSingle(name);
            }
            catch (InvalidOperationException)
            {
                error = $"member {name} is not a float";
                return false;
            }
        }

        data = read;
        error = "";
        return true;
    }

    /// <summary>
    /// Loads the progress file. <see cref="LoadResult.Damaged"/> leaves the file where it is;
    /// the caller decides to keep it aside (<see cref="SafeFile.KeepAside"/>) and logs
    /// <paramref name="error"/>.
    /// </summary>
    public static LoadResult TryLoad(string path, out PlayerData data, out string error)
    {
        data = new PlayerData();
        error = "";
        if (!File.Exists(path)) return LoadResult.Missing;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return TryDecode(fs, out data, out error) ? LoadResult.Loaded : LoadResult.Damaged;
        }
        catch (FileNotFoundException)
        {
            return LoadResult.Missing; // removed between the check and the open
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"could not be read ({e.Message})";
            return LoadResult.Damaged;
        }
    }
}
