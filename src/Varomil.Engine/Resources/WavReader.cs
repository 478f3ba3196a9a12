/*
 * Walks the chunks of a WAV file held in memory and turns its first data chunk into interleaved
 * floats from -1 to 1. Read only gathers the fields of the fmt chunk, which must come before the
 * data; Decode then judges whether they are supported and converts the samples.
 */
using System.Buffers.Binary;

namespace Varomil.Engine.Resources;

/// <summary>Reads RIFF WAVE files: 8/16/24-bit integer and 32-bit float PCM, mono or stereo.</summary>
public static class WavReader
{
    /// <summary>Decodes a WAV file; null when it is not one we can read.</summary>
    public static (float[] Samples, int Channels, int SampleRate)? Read(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8)) return null;
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFmt = false;
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) return null;
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // The extensible format keeps the real format code in the first two bytes of its
                // sub-format field, 24 bytes into the chunk.
                if (format == 0xFFFE && size >= 40 && body + 26 <= data.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFmt) return null;
                // A data chunk that claims more bytes than the file holds is cut to what is there,
                // so a truncated file still plays.
                long available = Math.Min(size, (long)data.Length - body);
                return Decode(data.Slice(body, (int)available), format, channels, rate, bits);
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6. The sum is a long
            // because a size near 4 GiB would overflow an int.
            long next = body + (long)size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        return null;
    }

    private static (float[], int, int)? Decode(ReadOnlySpan<byte> pcm, int format, int channels, int rate, int bits)
    {
        if (channels is < 1 or > 2 || rate is < 1000 or > 384000) return null;
        int bytes = bits / 8;
        bool ok = (format == 1 && bits is 8 or 16 or 24) || (format == 3 && bits == 32);
        // Must come before the division below, as fewer than 8 bits would make the divisor zero.
        if (!ok) return null;
        // An incomplete last frame is dropped: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames.
        int frames = pcm.Length / (bytes * channels);
        if (frames == 0) return null;
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            ReadOnlySpan<byte> s = pcm.Slice(i * bytes, bytes);
            // 8-bit samples are unsigned with silence at 128. In 24-bit ones the signed top byte
            // carries the sign: 00 00 80 gives -8388608, so -1.
            samples[i] = (format, bits) switch
            {
                (3, 32) => Sanitize(BinaryPrimitives.ReadSingleLittleEndian(s)),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                _ => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
            };
        }
        return (samples, channels, rate);
    }

    private static float Sanitize(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
}
