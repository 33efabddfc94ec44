/*
 * Decodes a PNG held in memory into a flat RGBA array. Decode walks the chunks, taking the format
 * from IHDR and collecting the IDAT data, then inflates that data and restores it row by row.
 * Unfilter undoes each row's prediction with the help of the row above, calling Paeth for filter
 * 4, so rows must be handled from top to bottom.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vorset.Levels;

/// <summary>Reads 8-bit RGB or RGBA PNG files without interlacing (what the game's screenshots are).</summary>
public static class PngReader
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Decodes to RGBA rows from the top; throws <see cref="InvalidDataException"/> when it cannot.</summary>
    public static (int width, int height, byte[] rgba) Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        // The compressed image is one zlib stream that may be split over several IDAT chunks, so
        // they are joined before inflating.
        using var idat = new MemoryStream();
        int at = 8;
        bool sawEnd = false;
        // A chunk takes 12 bytes besides its data: length, type and a checksum, which is stepped
        // over unread.
        while (at + 12 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            // The sum is done in long so that a huge length cannot overflow and slip past the
            // test.
            if (len < 0 || at + 12 + (long)len > file.Length)
                throw new InvalidDataException("chunk runs past the end of the file");
            var type = file.AsSpan(at + 4, 4);
            var data = file.AsSpan(at + 8, len);
            if (type.SequenceEqual("IHDR"u8))
            {
                if (len != 13)
                    throw new InvalidDataException("bad IHDR");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Byte 8 is the bit depth, byte 9 the colour type (2 RGB, 6 RGBA) and byte 12 the
                // interlace method.
                if (data[8] != 8 || data[12] != 0 || (data[9] != 2 && data[9] != 6))
                    throw new InvalidDataException("only 8-bit RGB/RGBA without interlacing is read");
                channels = data[9] == 6 ? 4 : 3;
                // The cap of 2^28 pixels keeps width * height * 4 at 2^30 or less, so the int
                // arithmetic below does not overflow.
                if (width <= 0 || height <= 0 || (long)width * height > 1L << 28)
                    throw new InvalidDataException("bad image size");
            }
            else if (type.SequenceEqual("IDAT"u8))
                idat.Write(data);
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
                break;
            }
            at += 12 + len;
        }
        if (channels == 0 || !sawEnd)
            throw new InvalidDataException("missing IHDR or IEND");

        // Each row is stored with a filter byte in front: an RGB image 2 pixels wide has a stride
        // of 6 and 7 stored bytes per row.
        int stride = width * channels;
        var raw = new byte[(long)(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int got = 0;
            while (got < raw.Length)
            {
                // A read may return fewer bytes than asked for, hence the loop; zero means the
                // stream has ended.
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0)
                    throw new InvalidDataException("image data ends early");
                got += n;
            }
        }

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row. The two buffers
        // swap after each row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            Unfilter(filter, cur, prev, channels);
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                rgba[o] = cur[x * channels];
                rgba[o + 1] = cur[x * channels + 1];
                rgba[o + 2] = cur[x * channels + 2];
                rgba[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return (width, height, rgba);
    }

    private static void Unfilter(int filter, byte[] cur, byte[] prev, int bpp)
    {
        // Must run left to right, since a reads bytes of this row that are already restored. Left
        // neighbours are one whole pixel back and count as 0 in the first pixel. Sums wrap at 256:
        // 250 + 10 gives 4.
        for (int i = 0; i < cur.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            cur[i] = filter switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] + a),
                2 => (byte)(cur[i] + b),
                3 => (byte)(cur[i] + ((a + b) >> 1)),
                4 => (byte)(cur[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"unknown row filter {filter}"),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. With a = 10, b = 20,
        // c = 15 the estimate is 15, so c wins.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
