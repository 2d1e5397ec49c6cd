using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>
/// A sound asset (a WAV or Ogg Vorbis file). The engine knows its length and format from the file's
/// headers; the audio device decodes the bytes when the clip is first played.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private AudioClip(byte[] encoded, string extension, int frequency, int channels, long samples)
    {
        Encoded = encoded;
        Extension = extension;
        this.frequency = frequency;
        this.channels = channels;
        this.samples = (int)Math.Min(samples, int.MaxValue);
    }

    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }

    /// <summary>1 for mono, 2 for stereo.</summary>
    public int channels { get; }

    /// <summary>Length in sample frames.</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    /// <summary>The file's bytes.</summary>
    public byte[] Encoded { get; }

    /// <summary>The file type as the decoder wants it: ".wav" or ".ogg".</summary>
    public string Extension { get; }

    /// <summary>Reads a WAV or Ogg Vorbis file's headers; fails with a clear message for anything else.</summary>
    public static AudioClip FromFile(byte[] bytes, string nameForErrors)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var clip = bytes.AsSpan().StartsWith("RIFF"u8) ? FromWav(bytes, nameForErrors)
            : bytes.AsSpan().StartsWith("OggS"u8) ? FromOgg(bytes, nameForErrors)
            : throw new InvalidDataException($"{nameForErrors}: not a WAV or Ogg Vorbis sound");
        clip.name = nameForErrors;
        return clip;
    }

    private static AudioClip FromWav(byte[] bytes, string name)
    {
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span.Slice(8, 4).SequenceEqual("WAVE"u8)) throw new InvalidDataException($"{name}: not a WAV file");
        int channels = 0, rate = 0, blockAlign = 0;
        var at = 12;
        while (at + 8 <= span.Length)
        {
            var id = span.Slice(at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(at + 4, 4));
            var body = at + 8;
            if (size < 0 || body + (long)size > span.Length) size = span.Length - body;
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadInt16LittleEndian(span.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0 || blockAlign <= 0) break;
                return new AudioClip(bytes, ".wav", rate, channels, size / blockAlign);
            }
            at = body + size + (size & 1);
        }
        throw new InvalidDataException($"{name}: WAV file without a usable format and data chunk");
    }

    private static AudioClip FromOgg(byte[] bytes, string name)
    {
        var span = bytes.AsSpan();
        // First page: its first packet is the Vorbis identification header.
        if (span.Length < 28) throw new InvalidDataException($"{name}: truncated Ogg file");
        var segments = span[26];
        var packet = 27 + segments;
        if (packet + 16 > span.Length || span[packet] != 1 || !span.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException($"{name}: an Ogg file without Vorbis audio");
        var channels = span[packet + 11];
        var rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(packet + 12, 4));
        // The last page's granule position is the stream's length in sample frames.
        var last = span.LastIndexOf("OggS"u8);
        if (channels == 0 || rate <= 0 || last < 0 || last + 14 > span.Length)
            throw new InvalidDataException($"{name}: Ogg Vorbis file with a bad header");
        var granule = BinaryPrimitives.ReadInt64LittleEndian(span.Slice(last + 6, 8));
        return new AudioClip(bytes, ".ogg", rate, channels, Math.Max(0, granule));
    }

    /// <summary>A 16-bit PCM WAV file of <paramref name="seconds"/> of a sine tone; for tests and placeholders.</summary>
    public static byte[] EncodeTone(float seconds, float hertz = 440f, int frequency = 22050)
    {
        var frames = (int)(seconds * frequency);
        var data = frames * 2;
        var bytes = new byte[44 + data];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)(MathF.Sin(i * hertz * MathF.Tau / frequency) * 8000));
        return bytes;
    }
}
