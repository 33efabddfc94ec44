/*
 * Lays a clip out as a 44-byte header followed by its samples, and turns such bytes back into
 * floats. Reading checks the outer signature, then walks the chunks in file order, keeping the
 * format fields in locals until the data chunk is reached. That chunk ends the walk: its bytes go
 * to the decoder, which separates the interleaved channels. Content that does not fit raises
 * InvalidDataException at several of these steps. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vorset.Platform;

/// <summary>
/// RIFF/WAVE files: writes a <see cref="SoundClip"/> as 16-bit PCM, and reads 16-bit PCM and 32-bit float files
/// (plain or "extensible" headers, as OpenAL Soft's wave writer makes them) into one float array per channel.
/// </summary>
public static class WavFile
{
    public static void Write(SoundClip clip, string path)
    {
        // The sample array already holds all channels interleaved, so two bytes per element covers
        // the whole sound without multiplying by the channel count.
        int dataBytes = clip.samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.sampleRate);
        // Bytes per second: 44100 Hz in stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.sampleRate * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < clip.samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], clip.samples[i]);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The samples of a file, one array per channel, full scale ±1.</summary>
    public static (float[][] channels, int sampleRate) Read(string path) => Read(File.ReadAllBytes(path));

    public static (float[][] channels, int sampleRate) Read(byte[] bytes)
    {
        var s = (ReadOnlySpan<byte>)bytes;
        if (s.Length < 12 || Encoding.ASCII.GetString(s[..4]) != "RIFF" || Encoding.ASCII.GetString(s.Slice(8, 4)) != "WAVE")
            throw new InvalidDataException("not a RIFF/WAVE file");
        int channels = 0, rate = 0, bits = 0, format = 0;
        int at = 12;
        while (at + 8 <= s.Length)
        {
            string id = Encoding.ASCII.GetString(s.Slice(at, 4));
            // Read as unsigned into a long, so a size above int.MaxValue stays positive in the
            // comparisons below.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(s[(at + 4)..]);
            int body = at + 8;
            if (id == "fmt ")
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(s[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(s[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 14)..]);
                // An extensible header keeps the real format code in the first two bytes of its
                // sub-format field, 24 bytes into the chunk; Decode only knows 1 and 3.
                if (format == 0xFFFE && size >= 40)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 24)..]);
            }
            else if (id == "data")
            {
                if (channels <= 0)
                    throw new InvalidDataException("data before its format");
                // A writer stopped before it closed the file leaves the size unset: take what is there.
                long available = s.Length - body;
                int dataSize = (int)(size == 0 || size > available ? available : size);
                return (Decode(s.Slice(body, dataSize), format, bits, channels), rate);
            }
            // Chunks are padded to an even length that the size does not count: a size of 5 moves
            // on by 6.
            at = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException("no data chunk");
    }

    private static float[][] Decode(ReadOnlySpan<byte> data, int format, int bits, int channels)
    {
        int width = bits / 8;
        if (!(format == 1 && bits == 16 || format == 3 && bits == 32))
            throw new InvalidDataException($"unsupported sample format {format} with {bits} bits");
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 10 / 4 =
        // 2 frames.
        int frames = data.Length / (width * channels);
        var result = new float[channels][];
        for (int c = 0; c < channels; c++)
            result[c] = new float[frames];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                var at = data[((f * channels + c) * width)..];
                // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1; float
                // samples pass through unscaled and unclamped.
                result[c][f] = format == 3
                    ? BinaryPrimitives.ReadSingleLittleEndian(at)
                    : BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f;
            }
        return result;
    }
}
