/*
 * Builds a PNG in memory: signature, IHDR, one IDAT with all the compressed rows, then IEND.
 * Encode lays out the chunks, and WriteChunk frames each one with its length and a CRC computed
 * through the shared table.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vorset.Platform;

/// <summary>Writes 8-bit RGBA images as PNG (no filtering, zlib-compressed).</summary>
public static class PngEncoder
{
    /// <param name="rgba">Rows from the top, 4 bytes a pixel.</param>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("pixel data does not match the size");
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type RGBA
        // Compression, filter and interlace methods; zero for interlace means the rows go in plain
        // order.
        header[10] = header[11] = header[12] = 0;
        WriteChunk(ms, "IHDR"u8, header);

        using var raw = new MemoryStream();
        // The block must close before raw is read, because disposing z writes the last compressed
        // bytes and the zlib checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                // Each row starts with its filter type, 0 for none, so a 2-pixel row takes 9 bytes
                // before compression.
                z.WriteByte(0);
                z.Write(rgba.Slice(y * stride, stride));
            }
        }
        WriteChunk(ms, "IDAT"u8, raw.ToArray());
        WriteChunk(ms, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        // The length counts only the data; an empty IEND still takes 12 bytes.
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        s.Write(type);
        s.Write(data);
        // The CRC covers type and data but not the length; the first call's state carries into the
        // second.
        uint crc = Crc(Crc(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // For n = 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
