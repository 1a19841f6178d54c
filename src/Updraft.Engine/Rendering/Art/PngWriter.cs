/*
 * Builds a PNG in memory: the signature, a header chunk, one chunk holding the compressed pixel
 * rows, then an empty end chunk, in the order the format demands. One helper frames each chunk
 * with its length and a checksum taken from a table built once. Pixels are copied unchanged, since
 * PNG also stores straight alpha from the top row down.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Updraft.Engine.Rendering.Art;

/// <summary>Writes an <see cref="ArtImage"/> as an 8-bit RGBA PNG, for looking at generated art outside the game.</summary>
public static class PngWriter
{
    static readonly uint[] crcTable = BuildCrcTable();

    public static byte[] Encode(ArtImage image)
    {
        using var output = new MemoryStream();
        output.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        // Bytes 10 to 12 stay zero: deflate, the standard filter method, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // Disposal writes the last compressed data and the zlib checksum, so raw must be read
            // only after this block.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                // A filter byte precedes each row, so a 2×2 image compresses 2 × (1 + 8) = 18
                // bytes.
                int stride = image.Width * 4;
                for (int y = 0; y < image.Height; y++)
                {
                    z.WriteByte(0); // no row filter
                    z.Write(image.Pixels, y * stride, stride);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    public static void Write(string path, ArtImage image) => File.WriteAllBytes(path, Encode(image));

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data; an empty chunk
    /// still takes 12 bytes.
    /// </summary>
    static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    internal static uint Crc32(ReadOnlySpan<byte> data) => Crc(0xFFFFFFFFu, data) ^ 0xFFFFFFFFu;

    /// <summary>
    /// Takes and returns the uninverted register, so calls can be chained over split data; callers
    /// invert at the end.
    /// </summary>
    static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts leave 1 and the eighth step gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
