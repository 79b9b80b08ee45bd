using System.Buffers.Binary;
using System.Text;

namespace Zuvevar.Engine;

/// <summary>Writes a clip as a 16-bit PCM mono RIFF/WAVE file in memory; the desktop host loads clips this way.</summary>
public static class WavEncoder
{
    public const int HeaderSize = 44;

    public static byte[] Encode(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        var wav = new byte[HeaderSize + dataBytes];
        var s = wav.AsSpan();

        Ascii(s, 0, "RIFF");
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Ascii(s, 8, "WAVE");
        Ascii(s, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);              // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);               // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);               // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * 2); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);               // block align
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);              // bits per sample
        Ascii(s, 36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);

        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderSize + i * 2)..], ToPcm16(samples[i]));
        return wav;
    }

    /// <summary>Clamps to -1..1 (NaN becomes silence) and scales symmetrically so +1 and -1 have equal magnitude.</summary>
    public static short ToPcm16(float sample)
    {
        if (float.IsNaN(sample)) return 0;
        float c = Math.Clamp(sample, -1f, 1f);
        return (short)MathF.Round(c * short.MaxValue, MidpointRounding.AwayFromZero);
    }

    static void Ascii(Span<byte> s, int at, string tag) => Encoding.ASCII.GetBytes(tag, s[at..]);
}
