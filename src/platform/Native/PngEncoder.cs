/*
 * Turns pixels into a complete PNG in memory: the signature, then the IHDR, IDAT and IEND chunks
 * in that order. WriteChunk frames each one with its length and a checksum, which Crc computes
 * from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SmallCity.Platform;

/// <summary>Writes a <see cref="Picture"/> as an 8-bit RGBA PNG (no filtering, zlib-compressed rows).</summary>
public static class PngEncoder
{
    static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(Picture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var output = new MemoryStream();
        output.Write(Signature);

        // Width and height take four bytes each, high byte first, so 256 is 0, 0, 1, 0. The last
        // three bytes stay 0: standard compression, standard filtering, no interlace.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // Disposing the zlib stream writes its final bytes, so this block must end before raw
            // is read; leaveOpen keeps raw usable afterwards.
            using (var zlib = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            {
                // One filter byte, then four per pixel: a width of 2 needs 9 bytes, and the second
                // pixel starts at index 5.
                var row = new byte[1 + picture.Width * 4];
                for (int y = 0; y < picture.Height; y++)
                {
                    row[0] = 0; // filter: none
                    for (int x = 0; x < picture.Width; x++)
                    {
                        var c = picture.Pixels[y * picture.Width + x];
                        int i = 1 + x * 4;
                        row[i] = c.R; row[i + 1] = c.G; row[i + 2] = c.B; row[i + 3] = c.A;
                    }
                    zlib.Write(row);
                }
            }
            WriteChunk(output, "IDAT", raw.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>True when <paramref name="data"/> starts like a PNG file.</summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> data) => data.Length > Signature.Length && data[..Signature.Length].SequenceEqual(Signature);

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data. IEND therefore has
    /// length 0 but still a checksum.
    /// </summary>
    static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        output.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        output.Write(four);
    }

    /// <summary>
    /// Takes and returns the running value, so several spans can be chained as if joined. The
    /// caller supplies the starting 0xFFFFFFFF and the final inversion.
    /// </summary>
    internal static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight steps, one per bit. For n = 128, seven shifts bring c to 1 and the eighth
            // gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
