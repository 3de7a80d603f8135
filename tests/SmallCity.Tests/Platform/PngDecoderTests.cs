/*
 * PngDecoder is checked against pictures from two encoders and against byte arrays put together
 * here. Zlib packs filtered rows, Chunk and Header lay out the pieces, and File joins them into a
 * whole picture, valid or deliberately broken. Good input must give the exact pixels; broken input
 * must end in InvalidDataException. The last tests turn to the backend's painted advert pictures,
 * which pass through the same decoder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using SmallCity.Backend;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

public sealed class PngDecoderTests
{
    // ---- A tiny writer for fixtures the game's encoders never make ----

    static byte[] Chunk(string type, ReadOnlySpan<byte> data)
    {
        // Twelve bytes surround the data: four for the length, four for the type and four for the
        // CRC. The length counts the data alone, so an empty IEND is 12 bytes long with a length
        // of 0.
        var c = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(c, data.Length);
        for (int i = 0; i < 4; i++) c[4 + i] = (byte)type[i];
        data.CopyTo(c.AsSpan(8));
        return c; // the reader does not check the CRC, so it stays zero
    }

    /// <summary>
    /// Width is at 0, height at 4, depth at 8, colour type at 9 and interlace at 12; bytes 10 and
    /// 11, the compression and filter methods, stay 0. Values are written unchecked, so tests can
    /// ask for sizes and depths that PNG forbids.
    /// </summary>
    static byte[] Header(int w, int h, int depth, int colorType, int interlace = 0)
    {
        var b = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(b, w);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(4), h);
        b[8] = (byte)depth; b[9] = (byte)colorType; b[12] = (byte)interlace;
        return b;
    }

    static byte[] Zlib(byte[] raw)
    {
        using var m = new MemoryStream();
        // The inner stream must be closed before the bytes are taken, since closing writes the end
        // of the zlib data. leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(m, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);
        return m.ToArray();
    }

    /// <summary>
    /// raw must already hold a filter byte before each row. The extra chunks go between IHDR and
    /// IDAT, where a palette and its transparency have to stand.
    /// </summary>
    static byte[] File(byte[] ihdr, byte[] raw, params (string Type, byte[] Data)[] before)
    {
        var parts = new List<byte[]> { new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, Chunk("IHDR", ihdr) };
        foreach (var (type, data) in before) parts.Add(Chunk(type, data));
        parts.Add(Chunk("IDAT", Zlib(raw)));
        parts.Add(Chunk("IEND", []));
        return parts.SelectMany(p => p).ToArray();
    }

    /// <summary>Rows (already packed) with a filter byte of 0 in front of each.</summary>
    static byte[] Unfiltered(params byte[][] rows) => rows.SelectMany(r => new byte[] { 0 }.Concat(r)).ToArray();

    static Rgba Grey(byte v, byte a = 255) => new(v, v, v, a);

    // ---- Round trips with the game's own encoders ----

    [Fact]
    public void RoundTrip_ThePlatformsRgbaEncoder()
    {
        // Unequal sides make swapped width and height show up. The products wrap around in a byte,
        // and alpha runs from 255 down to 147, so all four channels vary.
        var p = new Picture(37, 23);
        for (int y = 0; y < p.Height; y++)
        for (int x = 0; x < p.Width; x++)
            p.Pixels[y * p.Width + x] = new Rgba((byte)(x * 7), (byte)(y * 11), (byte)(x * y), (byte)(255 - x * 3));
        var back = PngDecoder.Decode(PngEncoder.Encode(p));
        Assert.Equal((p.Width, p.Height), (back.Width, back.Height));
        Assert.Equal(p.Pixels, back.Pixels);
    }

    [Fact]
    public void RoundTrip_TheBackendsFilteredRgbEncoder()
    {
        // Flat areas, gradients and noise, so the writer's per-row filter choice varies.
        var noise = new Random(5);
        // Four bands of ten rows: flat, gradient, noise, and a second gradient. The seed is fixed,
        // so a failure repeats with the same pixels.
        var expected = new (byte, byte, byte)[64 * 40];
        for (int i = 0; i < expected.Length; i++)
        {
            int x = i % 64, y = i / 64;
            expected[i] = y < 10 ? ((byte)40, (byte)90, (byte)200)
                : y < 20 ? ((byte)(x * 4), (byte)(y * 6), (byte)(x + y))
                : y < 30 ? ((byte)noise.Next(256), (byte)noise.Next(256), (byte)noise.Next(256))
                : ((byte)(255 - y * 3), (byte)(x * 3), (byte)128);
        }
        var png = SmallCity.Backend.Png.Encode(64, 40, (x, y) => expected[y * 64 + x]);
        var back = PngDecoder.Decode(png);
        Assert.Equal(expected.Select(c => new Rgba(c.Item1, c.Item2, c.Item3)), back.Pixels);
    }

    // ---- Hand-made fixtures ----

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryFilterType_IsReversed(int filter)
    {
        // 3×3 RGB; each row written under the one filter, forwards, the textbook way.
        byte[][] rows =
        [
            [10, 20, 30, 200, 100, 50, 255, 255, 255],
            [0, 0, 0, 12, 250, 7, 128, 129, 130],
            [90, 80, 70, 91, 82, 73, 1, 254, 3],
        ];
        var raw = new List<byte>();
        // The row above the first one counts as all zeros, as PNG prescribes.
        byte[] prev = new byte[9];
        foreach (var row in rows)
        {
            raw.Add((byte)filter);
            for (int i = 0; i < 9; i++)
            {
                // a is the same channel one pixel to the left, three bytes back, b the byte above,
                // and c the one above a. Outside the picture they are 0. They come from the plain
                // rows, not from the filtered output.
                int a = i >= 3 ? row[i - 3] : 0, b = prev[i], c = i >= 3 ? prev[i - 3] : 0;
                int p = a + b - c;
                // Picks whichever neighbour is closest to p. The order of the ties matters, left
                // before above before above-left, because the decoder must make the same choice.
                int paeth = Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c;
                int pred = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => paeth };
                // The difference wraps modulo 256. With filter 1 in the second row, 129 - 250 =
                // -121 is stored as 135, and decoding gives (250 + 135) mod 256 = 129 again.
                raw.Add((byte)(row[i] - pred));
            }
            prev = row;
        }
        var pic = PngDecoder.Decode(File(Header(3, 3, 8, 2), raw.ToArray()));
        for (int y = 0; y < 3; y++)
        for (int x = 0; x < 3; x++)
            Assert.Equal(new Rgba(rows[y][x * 3], rows[y][x * 3 + 1], rows[y][x * 3 + 2]), pic[x, y]);
    }

    /// <summary>
    /// Indices are packed from the highest bits down: 0b1110_0100 at depth 2 reads 3, 2, 1, 0, and
    /// 0x21 at depth 4 reads 2, 1. At depth 1 four pixels fill only half a byte and the rest is
    /// padding.
    /// </summary>
    [Theory]
    [InlineData(1, new byte[] { 0b1011_0000 }, new[] { 1, 0, 1, 1 })]
    [InlineData(2, new byte[] { 0b1110_0100 }, new[] { 3, 2, 1, 0 })]
    [InlineData(4, new byte[] { 0x21, 0x30 }, new[] { 2, 1, 3, 0 })]
    [InlineData(8, new byte[] { 2, 1, 3, 0 }, new[] { 2, 1, 3, 0 })]
    public void PalettePictures_AtEveryDepth_WithTransparency(int depth, byte[] row, int[] indices)
    {
        Rgba[] palette = [new(255, 0, 0), new(0, 255, 0), new(0, 0, 255), new(9, 8, 7)];
        byte[] alpha = [0, 128]; // shorter than the palette: the rest stay opaque
        var plte = palette.SelectMany(c => new[] { c.R, c.G, c.B }).ToArray();
        var pic = PngDecoder.Decode(File(Header(4, 1, depth, 3), Unfiltered(row), ("PLTE", plte), ("tRNS", alpha)));
        for (int x = 0; x < 4; x++)
        {
            int i = indices[x];
            // Index 1 takes its alpha of 128 from the short table, while index 3 lies beyond it
            // and must come out as 255.
            Assert.Equal(palette[i] with { A = i < alpha.Length ? alpha[i] : (byte)255 }, pic[x, 0]);
        }
    }

    /// <summary>
    /// Grey below 8 bits is stretched to the full range: depth 2 multiplies by 85, depth 4 by 17,
    /// so 7 becomes 119. 16-bit samples keep their high byte. The tRNS colour is compared before
    /// that, at the file's own depth: key 7 matches the raw sample 7, and of two 16-bit colours
    /// that both decode to (1, 2, 3) only the one whose low bytes match too turns transparent.
    /// </summary>
    public static TheoryData<int, int, byte[], byte[]?, Rgba[]> Samples => new()
    {
        // colour type, depth, one packed row, tRNS, the pixels expected
        { 0, 1, [0b0100_0000], null, [Grey(0), Grey(255), Grey(0)] },
        { 0, 2, [0b0001_1011], null, [Grey(0), Grey(85), Grey(170), Grey(255)] },
        { 0, 4, [0xF0, 0x70], [0, 7], [Grey(255), Grey(0), Grey(119, 0)] },
        { 0, 8, [0, 77, 255], [0, 77], [Grey(0), Grey(77, 0), Grey(255)] },
        { 0, 16, [0x12, 0x34, 0xAB, 0xCD], [0x12, 0x34], [Grey(0x12, 0), Grey(0xAB)] },
        { 4, 8, [10, 20, 30, 40], null, [Grey(10, 20), Grey(30, 40)] },
        { 4, 16, [10, 1, 20, 2, 30, 3, 40, 4], null, [Grey(10, 20), Grey(30, 40)] },
        { 2, 16, [1, 0, 2, 0, 3, 0, 1, 0, 2, 0, 3, 1], [0, 0, 0, 0, 0, 0], [new(1, 2, 3), new(1, 2, 3)] },
        { 2, 16, [1, 0, 2, 0, 3, 0, 1, 0, 2, 0, 3, 1], [1, 0, 2, 0, 3, 0], [new(1, 2, 3, 0), new(1, 2, 3)] },
        { 2, 8, [5, 6, 7, 8, 9, 10], [0, 5, 0, 6, 0, 7], [new(5, 6, 7, 0), new(8, 9, 10)] },
        { 6, 16, [1, 9, 2, 9, 3, 9, 4, 9], null, [new(1, 2, 3, 4)] },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void GreyColourAndAlpha_AtEveryDepth(int colorType, int depth, byte[] row, byte[]? trns, Rgba[] expected)
    {
        (string, byte[])[] extra = trns is null ? [] : [("tRNS", trns)];
        // One row as wide as the expected list, so spare bits at the end of a packed byte are
        // never read as pixels.
        var pic = PngDecoder.Decode(File(Header(expected.Length, 1, depth, colorType), Unfiltered(row), extra));
        Assert.Equal(expected, pic.Pixels);
    }

    [Fact]
    public void ImageData_SplitOverSeveralChunks_AndAncillaryChunks_AreRead()
    {
        var z = Zlib(Unfiltered([1, 2, 3, 4], [5, 6, 7, 8]));
        // The cut after three bytes falls inside the zlib stream, so the parts can only be
        // inflated once joined. The lower-case first letter of tEXt marks a chunk that a reader
        // may skip.
        var png = new[] { new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, Chunk("IHDR", Header(1, 2, 8, 6)), Chunk("tEXt", "a\0b"u8),
                          Chunk("IDAT", z.AsSpan(0, 3)), Chunk("IDAT", z.AsSpan(3)), Chunk("IEND", []) }.SelectMany(p => p).ToArray();
        Assert.Equal([new Rgba(1, 2, 3, 4), new Rgba(5, 6, 7, 8)], PngDecoder.Decode(png).Pixels);
    }

    // ---- Broken and hostile files ----

    public static TheoryData<string, byte[]> Broken()
    {
        // A valid 2×2 RGB picture that many cases cut or patch. The signature takes 8 bytes and
        // IHDR 25, so IDAT starts at 33.
        var good = File(Header(2, 2, 8, 2), Unfiltered([1, 2, 3, 4, 5, 6], [7, 8, 9, 10, 11, 12]));
        var sig = good[..8];
        byte[] With(byte[] ihdr, byte[] raw, params (string, byte[])[] extra) => File(ihdr, raw, extra);
        var rgbRows = Unfiltered([1, 2, 3, 4, 5, 6], [7, 8, 9, 10, 11, 12]);
        // Each case carries a label for the failure message. Cutting 12 bytes removes just IEND;
        // cutting 20 also takes the CRC and the last 4 data bytes of IDAT. Size cases work by
        // arithmetic: the shared rows hold 2 × 7 = 14 bytes, while a 3-wide picture needs 20, a
        // third row needs 21 and a single row only 7.
        var d = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "signature", [.. "GIF89a"u8, .. good[6..]] },
            { "only the signature", sig },
            { "cut in the header", good[..20] },
            { "cut in the data", good[..(good.Length - 20)] },
            { "no IEND", good[..(good.Length - 12)] },
            { "IHDR not first", [.. sig, .. Chunk("PLTE", [0, 0, 0]), .. good[8..]] },
            { "IHDR wrong length", [.. sig, .. Chunk("IHDR", new byte[12]), .. good[33..]] },
            { "zero width", With(Header(0, 2, 8, 2), rgbRows) },
            { "too wide", With(Header(4097, 1, 8, 2), rgbRows) },
            { "huge", With(Header(int.MaxValue, int.MaxValue, 8, 6), rgbRows) },
            { "depth 4 RGB", With(Header(2, 2, 4, 2), rgbRows) },
            { "palette 16-bit", With(Header(2, 2, 16, 3), rgbRows, ("PLTE", [0, 0, 0])) },
            { "colour type 5", With(Header(2, 2, 8, 5), rgbRows) },
            { "interlaced", With(Header(2, 2, 8, 2, interlace: 1), rgbRows) },
            { "filter 5", With(Header(2, 2, 8, 2), [5, 1, 2, 3, 4, 5, 6, 0, 7, 8, 9, 10, 11, 12]) },
            { "too few rows", With(Header(2, 3, 8, 2), rgbRows) },
            { "rows too short", With(Header(3, 2, 8, 2), rgbRows) },
            { "too much data", With(Header(2, 1, 8, 2), rgbRows) },
            { "no palette", With(Header(2, 1, 8, 3), Unfiltered([0, 0])) },
            { "index past the palette", With(Header(2, 1, 8, 3), Unfiltered([0, 2]), ("PLTE", [1, 2, 3, 4, 5, 6])) },
            { "palette not whole colours", With(Header(2, 1, 8, 3), Unfiltered([0, 0]), ("PLTE", [1, 2, 3, 4])) },
            { "more alphas than colours", With(Header(1, 1, 8, 3), Unfiltered([0]), ("PLTE", [1, 2, 3]), ("tRNS", [1, 2])) },
            { "grey key wrong size", With(Header(1, 1, 8, 0), Unfiltered([0]), ("tRNS", [1])) },
            { "unknown critical chunk", With(Header(2, 2, 8, 2), rgbRows, ("ABCD", [1])) },
            { "chunk type not letters", With(Header(2, 2, 8, 2), rgbRows, ("a1b2", [1])) },
            { "not zlib", [.. sig, .. Chunk("IHDR", Header(2, 2, 8, 2)), .. Chunk("IDAT", [1, 2, 3, 4, 5, 6, 7]), .. Chunk("IEND", [])] },
            { "no image data", [.. sig, .. Chunk("IHDR", Header(2, 2, 8, 2)), .. Chunk("IEND", [])] },
        };
        // A chunk whose length points far past the end.
        var lying = (byte[])good.Clone();
        // Overwrites the length field of IDAT. With the largest int, adding it to the read
        // position would overflow, so the bounds check has to cope with that as well.
        BinaryPrimitives.WriteInt32BigEndian(lying.AsSpan(33), int.MaxValue);
        d.Add("chunk length past the end", lying);
        return d;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFiles_ThrowInvalidData(string what, byte[] png)
    {
        // Only this exact exception type passes; an index or overflow error escaping from the
        // decoder fails the test.
        var e = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void ACompressionBomb_StopsAtThePicturesSize()
    {
        // 64 MiB of zeros claiming to be a 16×16 picture: read no further than 16 rows plus one byte.
        var raw = new byte[64 * 1024 * 1024];
        // The claimed size needs 16 × (1 + 16 × 4) = 1040 bytes. Zeros are valid unfiltered rows,
        // so nothing but the surplus can be at fault.
        var png = File(Header(16, 16, 8, 6), raw);
        var e = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png));
        Assert.Contains("longer", e.Message);
    }

    // ---- The backend's promo pictures ----

    [Fact]
    public void TheServicesPromoPictures_Decode_AndEachShowsItsOwnScene()
    {
        // A fresh name for each run keeps parallel or aborted runs from sharing data.
        string dir = Path.Combine(Path.GetTempPath(), "smallcity-promo-" + Guid.NewGuid().ToString("N"));
        try
        {
            var data = new GameData(dir, "com.smallcity.city");
            // The list is compared in order, so reordering the adverts fails here too.
            Assert.Equal(["racer", "harbor", "skyline", "farm", "tower"], data.Adverts.Select(a => a.Picture));
            var pictures = data.Adverts.ToDictionary(a => a.Picture, a => PngDecoder.Decode(data.Pictures[a.Picture]));
            foreach (var (name, p) in pictures)
            {
                Assert.Equal((480, 270), (p.Width, p.Height));
                Assert.All(p.Pixels, c => Assert.Equal(255, c.A));
                // A painted scene, not a flat tile.
                Assert.True(p.Pixels.Distinct().Count() > 2000, $"{name} has few colours");
            }
            // Byte arrays compare by reference, so each picture is turned into a hex string to let
            // Distinct compare contents.
            Assert.Equal(5, pictures.Values.Select(p => Convert.ToHexString(PngEncoder.Encode(p))).Distinct().Count());

            // The sky takes the advert's colour: the top middle leans to its strongest channel.
            foreach (var a in data.Adverts)
            {
                var sky = pictures[a.Picture][240, 30];
                // Drops the leading character and reads the rest as hex; the shifts then take out
                // red, green and blue. Only the position of the strongest channel is compared,
                // since the painted sky need not match the colour exactly.
                int v = Convert.ToInt32(a.Color[1..], 16);
                int[] accent = [v >> 16 & 255, v >> 8 & 255, v & 255], seen = [sky.R, sky.G, sky.B];
                Assert.Equal(Array.IndexOf(accent, accent.Max()), Array.IndexOf(seen, seen.Max()));
            }
        }
        finally
        {
            // The folder may not exist if the setup failed early; deleting it then would throw and
            // hide the real error.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AnUnknownPictureName_GetsTheGenericScene_TheSameOnEveryRun()
    {
        var first = PromoArt.Paint("something-new", (40, 160, 180));
        // A second call with the same arguments must give equal bytes, so the painting may not
        // depend on the clock, an unseeded random source or earlier calls.
        Assert.Equal(first, PromoArt.Paint("something-new", (40, 160, 180)));
        // Same colour, different name: the name alone must change the scene.
        Assert.NotEqual(first, PromoArt.Paint("racer", (40, 160, 180)));
        Assert.Equal(PromoArt.Width * PromoArt.Height * 3, first.Length);
    }
}
