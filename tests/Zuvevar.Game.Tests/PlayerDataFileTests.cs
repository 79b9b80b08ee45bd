/*
 * Checks how PlayerDataFile turns a PlayerData of ten floats into bytes and back, and what it
 * reports about files it cannot read. One group of tests pins the exact bytes of Encode and the
 * bit-exact round trip through Save and TryLoad. Another feeds TryDecode and TryLoad with records
 * assembled by HandBuilt, or passes broken bytes through LoadDamaged. Members and BitsOf list the
 * fields in the same order, so index i means the same field in both. Each test case works in a
 * temporary directory that the constructor creates and Dispose removes.
 */
using System.Text;

namespace Zuvevar.Game.Tests;

public sealed class PlayerDataFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the GUID gives each case a
    /// directory of its own and two cases cannot meet in one playerInfo.dat.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "zuvevar-progress-" + Guid.NewGuid().ToString("N"));

    public PlayerDataFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    static readonly string[] Members =
        ["experience", "level", "currency", "gold", "diamond", "score", "highscore", "prestiges", "upgradeMax", "bestWave"];

    /// <summary>
    /// Field n holds the value n, so two fields swapped in a record show up as swapped floats.
    /// </summary>
    static PlayerData OneToTen() => new()
    {
        experience = 1, level = 2, currency = 3, gold = 4, diamond = 5,
        score = 6, highscore = 7, prestiges = 8, upgradeMax = 9, bestWave = 10,
    };

    /// <summary>
    /// Raw bits are compared because float equality treats -0 and 0 as equal and says nothing about
    /// a NaN's payload.
    /// </summary>
    static uint[] BitsOf(PlayerData d) =>
    [
        Bits(d.experience), Bits(d.level), Bits(d.currency), Bits(d.gold), Bits(d.diamond),
        Bits(d.score), Bits(d.highscore), Bits(d.prestiges), Bits(d.upgradeMax), Bits(d.bestWave),
    ];

    static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    [Fact]
    public void EncodeWritesTheExactRecordLayout()
    {
        // Adds up to 260 bytes: 17 of header, 73 of library, 105 of class and member names, 20 of
        // kinds and types, 4 of library id, 40 of floats and 1 end marker. The cut points in
        // ATruncatedFileIsDamaged refer to this layout, so a change here moves what they hit.
        byte[] expected =
        [
            // header: type 0, root id 1, header id -1, version 1.0
            0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0,
            // library: type 0x0C, id 2, name (67 bytes)
            0x0C, 2, 0, 0, 0, 67, .. "Zuvevar.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"u8,
            // class with members and types: type 5, object id 1, name, 10 members
            0x05, 1, 0, 0, 0, 10, .. "PlayerData"u8, 10, 0, 0, 0,
            10, .. "experience"u8, 5, .. "level"u8, 8, .. "currency"u8, 4, .. "gold"u8,
            7, .. "diamond"u8, 5, .. "score"u8, 9, .. "highscore"u8, 9, .. "prestiges"u8,
            10, .. "upgradeMax"u8, 8, .. "bestWave"u8,
            // ten "primitive" kinds, then ten "float32" types, then the library id
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
            0x0B, 0x0B, 0x0B, 0x0B, 0x0B, 0x0B, 0x0B, 0x0B, 0x0B, 0x0B,
            2, 0, 0, 0,
            // 1f .. 10f, little-endian
            0, 0, 0x80, 0x3F, 0, 0, 0, 0x40, 0, 0, 0x40, 0x40, 0, 0, 0x80, 0x40, 0, 0, 0xA0, 0x40,
            0, 0, 0xC0, 0x40, 0, 0, 0xE0, 0x40, 0, 0, 0, 0x41, 0, 0, 0x10, 0x41, 0, 0, 0x20, 0x41,
            // message end
            0x0B,
        ];

        Assert.Equal(expected, PlayerDataFile.Encode(OneToTen()));
    }

    static readonly uint[] Specials =
    [
        0x7FC00001, // quiet NaN with a payload
        0xFFC00000, // the runtime's NaN
        0x7F800001, // signalling NaN
        0x80000000, // -0
        0x7F800000, // +infinity
        0xFF800000, // -infinity
        0x00000001, // smallest subnormal
        0x807FFFFF, // largest negative subnormal
        0x7F7FFFFF, // float.MaxValue
        0x3DCCCCCD, // 0.1f
    ];

    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)]
    [InlineData(5)] [InlineData(6)] [InlineData(7)] [InlineData(8)] [InlineData(9)]
    public void SaveAndLoadKeepEveryFieldBitForBit(int rotation)
    {
        // Rotating the table puts every special value in every field across the cases.
        var bits = new uint[10];
        // With rotation 3, field 0 gets Specials[3], which is -0, and field 7 wraps round to
        // Specials[0].
        for (var i = 0; i < 10; i++) bits[i] = Specials[(i + rotation) % 10];
        var f = Array.ConvertAll(bits, BitConverter.UInt32BitsToSingle);
        var d = new PlayerData
        {
            experience = f[0], level = f[1], currency = f[2], gold = f[3], diamond = f[4],
            score = f[5], highscore = f[6], prestiges = f[7], upgradeMax = f[8], bestWave = f[9],
        };
        var path = Path.Combine(dir, "playerInfo.dat");

        PlayerDataFile.Save(path, d);
        var result = PlayerDataFile.TryLoad(path, out var back, out var error);

        Assert.Equal(PlayerDataFile.LoadResult.Loaded, result);
        Assert.Equal("", error);
        Assert.Equal(bits, BitsOf(back));
    }

    [Fact]
    public void NoFileIsMissingNotDamaged()
    {
        // The directory exists but the file does not; the caller still gets a PlayerData object,
        // whose highscore reads 0.
        var result = PlayerDataFile.TryLoad(Path.Combine(dir, "nothing.dat"), out var data, out _);
        Assert.Equal(PlayerDataFile.LoadResult.Missing, result);
        Assert.Equal(0f, data.highscore);
    }

    // Builds a record the way another build could have written it: any library name, any
    // class name, any members with any primitive types.
    static byte[] HandBuilt(string library, string className, params (string Name, byte Type, byte[] Value)[] members)
    {
        // These are the same 17 header bytes that Encode writes, so whatever a test varies comes
        // after them.
        var b = new List<byte> { 0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0 };
        b.Add(0x0C);
        b.AddRange(BitConverter.GetBytes(7)); // a library id other than ours
        AddString(b, library);
        b.Add(0x05);
        b.AddRange(BitConverter.GetBytes(1));
        AddString(b, className);
        // The count comes from the array, so a record with nine members is still well formed and
        // can only be refused for the member it lacks.
        b.AddRange(BitConverter.GetBytes(members.Length));
        foreach (var m in members) AddString(b, m.Name);
        // Names, kinds, types and values are four separate runs in the record, not interleaved per
        // member, which is why each needs its own loop.
        foreach (var _ in members) b.Add(0x00);
        foreach (var m in members) b.Add(m.Type);
        b.AddRange(BitConverter.GetBytes(7));
        foreach (var m in members) b.AddRange(m.Value);
        b.Add(0x0B);
        return b.ToArray();
    }

    static void AddString(List<byte> b, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        // Writes the length in UTF-8 bytes, seven bits at a time, lowest first, with the top bit
        // set on all but the last byte. For 300 the first pass writes 0xAC, as the cast drops the
        // higher bits, and shifts n to 2; the second writes 0x02 and breaks. Lengths up to 127
        // take one byte, and an empty string gives a single 0.
        for (var n = (uint)bytes.Length; ; n >>= 7)
        {
            if (n < 0x80) { b.Add((byte)n); break; }
            b.Add((byte)(n | 0x80));
        }
        b.AddRange(bytes);
    }

    /// <summary>
    /// 0x0B is also the byte that ends a record; only its position tells the two uses apart.
    /// </summary>
    const byte Single = 0x0B, Int32 = 0x08;

    /// <summary>
    /// The index given to value is the position in Members, so TenFloats(i =&gt; i) makes gold 3
    /// and bestWave 9.
    /// </summary>
    static (string, byte, byte[])[] TenFloats(Func<int, float> value) =>
        Members.Select((name, i) => (name, Single, BitConverter.GetBytes(value(i)))).ToArray();

    /// <summary>
    /// Neither the library name nor a namespace in front of PlayerData may stop a record from
    /// loading; AnotherClassIsDamaged covers a class name that must.
    /// </summary>
    [Theory]
    [InlineData("Zuvevar.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null", "PlayerData")]
    [InlineData("OldGame, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null", "PlayerData")]
    [InlineData("Other", "Saves.Progress.PlayerData")]
    public void RecordsFromOtherBuildsLoad(string library, string className)
    {
        var bytes = HandBuilt(library, className, TenFloats(i => i * 10 + 0.5f));

        // The error doubles as the assertion message, so a failure prints the decoder's own
        // reason.
        Assert.True(PlayerDataFile.TryDecode(new MemoryStream(bytes), out var d, out var error), error);
        Assert.Equal([0.5f, 10.5f, 20.5f, 30.5f, 40.5f, 50.5f, 60.5f, 70.5f, 80.5f, 90.5f],
            Array.ConvertAll(BitsOf(d), BitConverter.UInt32BitsToSingle));
    }

    [Fact]
    public void ALibraryNameLongerThan127BytesLoads()
    {
        // Exercises the two-byte length prefix.
        var bytes = HandBuilt(new string('x', 300), "PlayerData", TenFloats(i => i));
        Assert.True(PlayerDataFile.TryDecode(new MemoryStream(bytes), out var d, out var error), error);
        Assert.Equal(9f, d.bestWave);
    }

    /// <summary>
    /// Writes the bytes as a save file and expects Damaged, together with a non-blank reason, a
    /// non-null PlayerData and an unchanged file. Returns the reason so that a test can look for
    /// the word that names the cause.
    /// </summary>
    string LoadDamaged(byte[] bytes)
    {
        var path = Path.Combine(dir, "playerInfo.dat");
        File.WriteAllBytes(path, bytes);
        var result = PlayerDataFile.TryLoad(path, out var data, out var error);
        Assert.Equal(PlayerDataFile.LoadResult.Damaged, result);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.NotNull(data);
        Assert.Equal(bytes, File.ReadAllBytes(path)); // loading never touches the file
        return error;
    }

    [Fact]
    public void AnEmptyFileIsDamaged() => Assert.Contains("empty", LoadDamaged([]));

    /// <summary>
    /// 17 keeps exactly the header and 259 drops only the end marker. The others stop inside a
    /// section, for example 50 in the library name, 150 in the member names and 230 three bytes
    /// into the third float.
    /// </summary>
    [Theory]
    [InlineData(1)] [InlineData(16)] [InlineData(17)] [InlineData(50)] [InlineData(100)]
    [InlineData(150)] [InlineData(200)] [InlineData(217)] [InlineData(230)] [InlineData(259)]
    public void ATruncatedFileIsDamaged(int keptBytes)
    {
        var full = PlayerDataFile.Encode(OneToTen());
        // Fails first if the layout changes length, since the cut points would then fall in other
        // places.
        Assert.Equal(260, full.Length);
        LoadDamaged(full[..keptBytes]);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 64)]
    [InlineData(3, 260)]
    [InlineData(4, 4096)]
    public void RandomJunkIsDamaged(int seed, int length)
    {
        var junk = new byte[length];
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(seed).NextBytes(junk);
        LoadDamaged(junk);
    }

    [Fact]
    public void AValidHeaderFollowedByJunkIsDamaged()
    {
        var bytes = PlayerDataFile.Encode(OneToTen());
        // Leaves the 17 header bytes intact, so the refusal has to come from what follows them.
        new Random(5).NextBytes(bytes.AsSpan(17));
        LoadDamaged(bytes);
    }

    [Fact]
    public void TextIsDamaged() => LoadDamaged("{\"experience\": 1}\n"u8.ToArray());

    [Fact]
    public void AnotherClassIsDamaged()
    {
        var error = LoadDamaged(HandBuilt(PlayerDataFile.LibraryName, "Zuvevar.Game.Settings", TenFloats(i => i)));
        Assert.Contains("Settings", error);
    }

    [Fact]
    public void AStringAtTheRootIsDamaged()
    {
        // header, then a BinaryObjectString (type 6, id 1, "abc"), then message end
        LoadDamaged([0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 6, 1, 0, 0, 0, 3, 0x61, 0x62, 0x63, 0x0B]);
    }

    [Fact]
    public void AMemberOfAnotherTypeIsDamaged()
    {
        var members = TenFloats(i => i);
        // Index 3 is gold. An Int32 also takes four bytes, so the record's length and the offsets
        // of later members stay the same, and the type byte is what must give it away.
        members[3] = ("gold", Int32, BitConverter.GetBytes(4));
        var error = LoadDamaged(HandBuilt(PlayerDataFile.LibraryName, "PlayerData", members));
        Assert.Contains("gold", error);
    }

    [Fact]
    public void AMissingMemberIsDamaged()
    {
        var members = TenFloats(i => i).Where(m => m.Item1 != "prestiges").ToArray();
        var error = LoadDamaged(HandBuilt(PlayerDataFile.LibraryName, "PlayerData", members));
        Assert.Contains("prestiges", error);
    }

    [Fact]
    public void NoSingleByteCorruptionThrows()
    {
        var good = PlayerDataFile.Encode(OneToTen());
        var rejected = 0;
        for (var i = 0; i < good.Length; i++)
        {
            // Five values for each of 260 bytes make 1,300 tries. Where v equals the byte already
            // there, the copy is undamaged and is expected to decode.
            foreach (var v in new byte[] { 0x00, 0x0B, 0x7F, 0xFF, (byte)(good[i] ^ 0x01) })
            {
                // A fresh copy for each try keeps the corruptions from piling up.
                var bad = (byte[])good.Clone();
                bad[i] = v;
                // Some corruptions still decode (a changed float); the point is that none escape.
                if (!PlayerDataFile.TryDecode(new MemoryStream(bad), out _, out var error))
                {
                    Assert.False(string.IsNullOrWhiteSpace(error));
                    rejected++;
                }
            }
        }
        // Demands more than 260 rejections, so a decoder that accepts nearly everything cannot
        // pass merely by not throwing.
        Assert.True(rejected > good.Length, $"only {rejected} corruptions were rejected");
    }
}
