using System.IO.Compression;
using System.Runtime.CompilerServices;

namespace SmallCity.Backend;

/// <summary>Minimal PNG writer for the generated advert pictures (8-bit RGB, a filter chosen per row).</summary>
public static class Png
{
    static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>How hard zlib works; the filters already do most of the shrinking.</summary>
    public static CompressionLevel Level { get; set; } = CompressionLevel.Fastest;

    public static byte[] Encode(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var rgb = new byte[width * 3 * height];
        int o = 0;
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            var (r, g, b) = pixel(x, y);
            rgb[o++] = r; rgb[o++] = g; rgb[o++] = b;
        }
        return Encode(width, height, rgb);
    }

    /// <summary>Encodes RGB triplets, row by row from the top-left.</summary>
    // Runs once per picture at start-up: straight to optimised code, not the slow first tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgb)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        int stride = width * 3;
        if (rgb.Length != stride * height) throw new ArgumentException($"{rgb.Length} bytes are not {width}×{height} RGB pixels.", nameof(rgb));

        // Gradients and flat shapes shrink far better once each row is stored as its difference to its neighbours;
        // per row, the filter whose bytes are smallest (taken as signed) usually compresses best.
        var raw = new byte[(stride + 1) * height];
        var zeros = new byte[stride];
        // Rows are chosen independently, so blocks of rows go to the thread pool: large pictures are made at start.
        const int block = 32;
        var source = rgb.ToArray();
        Parallel.For(0, (height + block - 1) / block, b =>
        {
            Span<long> cost = stackalloc long[5];
            for (int y = b * block; y < Math.Min(height, (b + 1) * block); y++)
            {
                var row = source.AsSpan(y * stride, stride);
                ReadOnlySpan<byte> up = y > 0 ? source.AsSpan((y - 1) * stride, stride) : zeros;
                Costs(row, up, cost);
                int best = 0;
                for (int f = 1; f < 5; f++) if (cost[f] < cost[best]) best = f;
                raw[y * (stride + 1)] = (byte)best;
                Apply(best, row, up, raw.AsSpan(y * (stride + 1) + 1, stride));
            }
        });

        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, Level, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        WriteBigEndian(ihdr, 0, (uint)width);
        WriteBigEndian(ihdr, 4, (uint)height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 2;  // colour type: RGB
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", idat.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    const int Bpp = 3;

    static int Signed(int v) => (v & 0x80) == 0 ? v & 0xFF : 256 - (v & 0xFF);

    /// <summary>The sum of the filtered bytes, taken as signed, for each of the five filters.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Costs(ReadOnlySpan<byte> row, ReadOnlySpan<byte> up, Span<long> cost)
    {
        long none = 0, sub = 0, upc = 0, avg = 0, paeth = 0;
        for (int i = 0; i < Bpp; i++)
        {
            int x = row[i], b = up[i];
            none += Signed(x); sub += Signed(x); upc += Signed(x - b); avg += Signed(x - (b >> 1)); paeth += Signed(x - b);
        }
        for (int i = Bpp; i < row.Length; i++)
        {
            int x = row[i], a = row[i - Bpp], b = up[i], c = up[i - Bpp];
            none += Signed(x);
            sub += Signed(x - a);
            upc += Signed(x - b);
            avg += Signed(x - ((a + b) >> 1));
            paeth += Signed(x - Paeth(a, b, c));
        }
        cost[0] = none; cost[1] = sub; cost[2] = upc; cost[3] = avg; cost[4] = paeth;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Apply(int f, ReadOnlySpan<byte> row, ReadOnlySpan<byte> up, Span<byte> into)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= Bpp ? row[i - Bpp] : 0, b = up[i], c = i >= Bpp ? up[i - Bpp] : 0;
            int predicted = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
            into[i] = (byte)(row[i] - predicted);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head.AsSpan(4, 4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBigEndian(tail, 0, crc);
        s.Write(tail);
    }

    static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    static void WriteBigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
