/*
 * Decodes PNG bytes into RGBA pixels in two stages, keeping nothing between calls. Decode walks
 * the chunks up to IEND, checks their order and sizes, and gathers the header, palette,
 * transparency and joined compressed data. Unfilter then inflates that data row by row: Reverse
 * undoes the row's filter with the help of the row above, and Convert turns the restored bytes
 * into pixels. What the transparency bytes mean depends on the colour type, so they are
 * interpreted only after the walk.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace SmallCity.Platform;

/// <summary>
/// Reads a non-interlaced PNG into a <see cref="Picture"/>: grey, RGB, palette, grey with alpha and RGBA,
/// at every bit depth the format allows (16-bit samples keep their high byte). Pictures come from the
/// network, so every size is checked before it is used; anything unsupported or broken throws
/// <see cref="InvalidDataException"/>.
/// </summary>
public static class PngDecoder
{
    /// <summary>
    /// Also keeps the arithmetic within int: the widest row is 4096 pixels of 8 bytes, 32,768
    /// bytes, and a full picture has 16,777,216 pixels.
    /// </summary>
    public const int MaxSide = 4096;

    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static Picture Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("the data does not start with the PNG signature");

        Header? header = null;
        Rgba[]? palette = null;
        byte[]? transparency = null;
        // The first IDAT sets seenData, the first other chunk after it sets dataEnded, and IEND
        // sets ended, so bytes after IEND are not looked at.
        bool seenData = false, dataEnded = false, ended = false;
        using var data = new MemoryStream();

        int at = Signature.Length;
        while (!ended)
        {
            // An empty chunk takes 12 bytes: length, type and CRC of 4 each. A file without IEND
            // also stops here, as 0 bytes are left after its last chunk.
            if (png.Length - at < 12) throw new InvalidDataException("the file ends in the middle of a chunk");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[at..]);
            var type = png.Slice(at + 4, 4);
            // The check above keeps the right side from going negative, and comparing as unsigned
            // refuses lengths beyond int, so the casts below cannot overflow. With 20 bytes left,
            // a body may have at most 8.
            if (length > (uint)(png.Length - at - 12)) throw new InvalidDataException($"the {Name(type)} chunk runs past the end of the file");
            var body = png.Slice(at + 8, (int)length);
            at += 12 + (int)length; // length, type, data, CRC

            string name = Name(type);
            // Together with IEND being the only normal way out of the loop, this guarantees that a
            // header exists afterwards.
            if (header is null && name != "IHDR") throw new InvalidDataException("the first chunk is not IHDR");
            if (name != "IDAT" && seenData) dataEnded = true;
            switch (name)
            {
                case "IHDR":
                    if (header is not null) throw new InvalidDataException("the file has more than one IHDR chunk");
                    header = ReadHeader(body);
                    break;
                case "PLTE":
                    if (seenData) throw new InvalidDataException("the palette comes after the image data");
                    // Three bytes make a colour, so 768 bytes is the longest palette accepted.
                    if (body.Length == 0 || body.Length % 3 != 0 || body.Length / 3 > 256)
                        throw new InvalidDataException($"the palette has {body.Length} bytes, not 1 to 256 colours");
                    palette = new Rgba[body.Length / 3];
                    // Only the colours are stored here; Convert replaces the alpha with the value
                    // from PaletteAlpha.
                    for (int i = 0; i < palette.Length; i++) palette[i] = new Rgba(body[i * 3], body[i * 3 + 1], body[i * 3 + 2]);
                    break;
                case "tRNS":
                    if (seenData) throw new InvalidDataException("the transparency comes after the image data");
                    // Kept raw: these are alphas for a palette picture but a single key colour for
                    // grey or RGB, and the helpers called by Unfilter check the length for each.
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    if (dataEnded) throw new InvalidDataException("the image data is split by other chunks");
                    seenData = true;
                    // The chunks are pieces of one compressed stream and may be cut at any byte,
                    // so they are joined before inflating.
                    data.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
                default:
                    if (name.Contains('?')) throw new InvalidDataException("a chunk type is not four letters");
                    // Upper case first letter: a chunk the picture cannot be read without.
                    if (char.IsAsciiLetterUpper(name[0])) throw new InvalidDataException($"the file needs the unknown chunk {name}");
                    break;
            }
        }

        var h = header!.Value;
        if (!seenData) throw new InvalidDataException("the file has no image data");
        // PaletteAlpha and Convert use the palette without a null check and rely on this one.
        if (h.ColorType == 3 && palette is null) throw new InvalidDataException("the palette picture has no PLTE chunk");

        // Writing left the position at the end, where the inflater would find nothing to read.
        data.Position = 0;
        using var inflate = new ZLibStream(data, CompressionMode.Decompress);
        return Unfilter(inflate, h, palette, transparency);
    }

    /// <summary>
    /// Holds values ReadHeader has accepted, so the derived sizes need no checks of their own.
    /// </summary>
    readonly record struct Header(int Width, int Height, int Depth, int ColorType)
    {
        /// <summary>
        /// A palette pixel is one index, hence one channel. The last arm stands for type 6, the
        /// only other type ReadHeader lets through.
        /// </summary>
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        public int BitsPerPixel => Channels * Depth;
        /// <summary>
        /// Rounds up to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2 bytes.
        /// </summary>
        public int RowBytes => (int)(((long)Width * BitsPerPixel + 7) / 8);
    }

    static Header ReadHeader(ReadOnlySpan<byte> b)
    {
        if (b.Length != 13) throw new InvalidDataException($"the IHDR chunk has {b.Length} bytes, not 13");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(b), hgt = BinaryPrimitives.ReadUInt32BigEndian(b[4..]);
        // Tested while still unsigned, so a huge side is refused instead of turning negative in
        // the cast to int.
        if (w == 0 || hgt == 0 || w > MaxSide || hgt > MaxSide)
            throw new InvalidDataException($"the picture is {w}×{hgt}; sides of 1 to {MaxSide} pixels are supported");
        int depth = b[8], colorType = b[9];
        bool allowed = colorType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => throw new InvalidDataException($"colour type {colorType} does not exist"),
        };
        if (!allowed) throw new InvalidDataException($"bit depth {depth} is not allowed with colour type {colorType}");
        if (b[10] != 0) throw new InvalidDataException($"compression method {b[10]} is not supported");
        if (b[11] != 0) throw new InvalidDataException($"filter method {b[11]} is not supported");
        if (b[12] == 1) throw new InvalidDataException("interlaced pictures are not supported");
        if (b[12] != 0) throw new InvalidDataException($"interlace method {b[12]} does not exist");
        return new Header((int)w, (int)hgt, depth, colorType);
    }

    /// <summary>
    /// Expects exactly Height rows, each a filter byte followed by RowBytes bytes; both too little
    /// and too much data throw.
    /// </summary>
    static Picture Unfilter(Stream inflate, Header h, Rgba[]? palette, byte[]? transparency)
    {
        // Two rows at a time: memory stays at the picture itself, whatever the compressed data claims.
        int rowBytes = h.RowBytes, bpp = Math.Max(1, h.BitsPerPixel / 8);
        // Starts as zeros, which is what the filters take as the row above the first one.
        var previous = new byte[rowBytes];
        var row = new byte[rowBytes];
        var picture = new Picture(h.Width, h.Height);
        // At most one of these three applies to a colour type; the others come back as null or -1.
        // A wrong transparency length therefore throws before any row is read.
        var alphaOf = PaletteAlpha(h, palette, transparency);
        int key = GreyKey(h, transparency);
        var rgbKey = RgbKey(h, transparency);

        for (int y = 0; y < h.Height; y++)
        {
            int filter = inflate.ReadByte();
            if (filter < 0) throw new InvalidDataException($"the image data ends at row {y} of {h.Height}");
            try { inflate.ReadExactly(row); }
            catch (EndOfStreamException) { throw new InvalidDataException($"the image data ends within row {y} of {h.Height}"); }
            // Filters work on bytes, so they are undone before samples are unpacked. The swap
            // afterwards makes this restored row the next one's upper neighbour, and the older
            // buffer is overwritten in full by the next read.
            Reverse(filter, row, previous, bpp, y);
            Convert(row, picture.Pixels.AsSpan(y * h.Width, h.Width), h, palette, alphaOf, key, rgbKey);
            (previous, row) = (row, previous);
        }
        // Reading one byte is enough to detect surplus data without inflating the rest.
        if (inflate.ReadByte() >= 0) throw new InvalidDataException($"the image data is longer than {h.Width}×{h.Height} pixels need");
        picture.Touch();
        return picture;
    }

    /// <summary>
    /// Restores the row in place from left to right, so row[i - bpp] already holds its final value
    /// when it is used. bpp is the whole bytes per pixel, at least 1, so for packed samples the
    /// left neighbour is the previous byte. Sums keep their low eight bits: 200 + 100 gives 44.
    /// </summary>
    static void Reverse(int filter, Span<byte> row, ReadOnlySpan<byte> up, int bpp, int y)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // The first pixel has nothing to its left, which counts as zero, so its bytes stay
                // as they are.
                for (int i = bpp; i < row.Length; i++) row[i] += row[i - bpp];
                break;
            case 2:
                for (int i = 0; i < row.Length; i++) row[i] += up[i];
                break;
            case 3:
                // The sum is made as int before halving, so no carry is lost: 200 and 100 average
                // to 150.
                for (int i = 0; i < row.Length; i++)
                    row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + up[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
                    // Picks whichever of left, up and upper left is nearest to a + b - c, with
                    // ties going in that order. For a = 10, b = 20, c = 15, p is 15 and the
                    // distances are 5, 5 and 0, so 15 is added.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException($"row {y} has filter type {filter}, not 0 to 4");
        }
    }

    /// <summary>
    /// Expands one restored row into 8-bit RGBA. The cases cover the pairs of colour type and depth
    /// that ReadHeader allows, so a newly allowed pair needs a case here or its pixels stay
    /// unwritten.
    /// </summary>
    static void Convert(ReadOnlySpan<byte> row, Span<Rgba> pixels, Header h, Rgba[]? palette, byte[]? alphaOf, int key, (int R, int G, int B)? rgbKey)
    {
        int width = h.Width;
        switch (h.ColorType, h.Depth)
        {
            case (0, 16):
                for (int x = 0; x < width; x++)
                {
                    // The key is compared with all 16 bits before the low byte is dropped: 4660
                    // and 4661 both show as grey 18, but only one of them can match.
                    int v = BinaryPrimitives.ReadUInt16BigEndian(row[(x * 2)..]);
                    byte g = (byte)(v >> 8);
                    pixels[x] = new Rgba(g, g, g, v == key ? (byte)0 : (byte)255);
                }
                break;
            case (0, _):
            {
                // Stretches samples to the full range: at 2 bits max is 3, and 0, 1, 2, 3 become
                // 0, 85, 170, 255.
                int max = (1 << h.Depth) - 1;
                for (int x = 0; x < width; x++)
                {
                    int v = Sample(row, x, h.Depth);
                    byte g = (byte)(v * 255 / max);
                    pixels[x] = new Rgba(g, g, g, v == key ? (byte)0 : (byte)255);
                }
                break;
            }
            case (3, _):
                for (int x = 0; x < width; x++)
                {
                    int i = Sample(row, x, h.Depth);
                    // The bit depth can express more indices than the palette has: 4 bits reach
                    // 15, so index 12 with 10 colours throws here.
                    if (i >= palette!.Length) throw new InvalidDataException($"a pixel uses colour {i} of a {palette.Length}-colour palette");
                    pixels[x] = palette[i] with { A = alphaOf![i] };
                }
                break;
            case (2, 8):
                for (int x = 0; x < width; x++)
                {
                    byte r = row[x * 3], g = row[x * 3 + 1], b = row[x * 3 + 2];
                    // Without a key the pattern does not match, and the pixel stays opaque.
                    bool clear = rgbKey is { } k && k.R == r && k.G == g && k.B == b;
                    pixels[x] = new Rgba(r, g, b, clear ? (byte)0 : (byte)255);
                }
                break;
            case (2, 16):
                for (int x = 0; x < width; x++)
                {
                    var s = row.Slice(x * 6, 6);
                    int r = BinaryPrimitives.ReadUInt16BigEndian(s), g = BinaryPrimitives.ReadUInt16BigEndian(s[2..]), b = BinaryPrimitives.ReadUInt16BigEndian(s[4..]);
                    bool clear = rgbKey is { } k && k.R == r && k.G == g && k.B == b;
                    pixels[x] = new Rgba((byte)(r >> 8), (byte)(g >> 8), (byte)(b >> 8), clear ? (byte)0 : (byte)255);
                }
                break;
            case (4, 8):
                // Types 4 and 6 carry alpha in each pixel, so no key or palette is consulted from
                // here on.
                for (int x = 0; x < width; x++) pixels[x] = new Rgba(row[x * 2], row[x * 2], row[x * 2], row[x * 2 + 1]);
                break;
            case (4, 16):
                // Samples are big-endian, so the high bytes of grey and alpha sit at offsets 0 and
                // 2 of the 4-byte pixel.
                for (int x = 0; x < width; x++) pixels[x] = new Rgba(row[x * 4], row[x * 4], row[x * 4], row[x * 4 + 2]);
                break;
            case (6, 8):
                for (int x = 0; x < width; x++) pixels[x] = new Rgba(row[x * 4], row[x * 4 + 1], row[x * 4 + 2], row[x * 4 + 3]);
                break;
            case (6, 16):
                for (int x = 0; x < width; x++) pixels[x] = new Rgba(row[x * 8], row[x * 8 + 2], row[x * 8 + 4], row[x * 8 + 6]);
                break;
        }
    }

    /// <summary>Sample <paramref name="x"/> of a row packed at 1, 2, 4 or 8 bits, the leftmost in the high bits.</summary>
    static int Sample(ReadOnlySpan<byte> row, int x, int depth)
    {
        if (depth == 8) return row[x];
        // The depths divide 8, so a sample never spans two bytes. At depth 2, sample 5 starts at
        // bit 10: byte 1, shifted right by 8 - 2 - 2 = 4 and masked with 3.
        int bit = x * depth;
        return (row[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
    }

    /// <summary>
    /// Gives one alpha per palette colour, so an index that passed the palette check is valid here
    /// too; null for other colour types.
    /// </summary>
    static byte[]? PaletteAlpha(Header h, Rgba[]? palette, byte[]? transparency)
    {
        if (h.ColorType != 3) return null;
        var alpha = new byte[palette!.Length];
        Array.Fill(alpha, (byte)255);
        if (transparency is not null)
        {
            // A shorter list is fine, as the remaining colours stay at 255. A longer one would not
            // fit the array, and CopyTo would throw a different exception type.
            if (transparency.Length > palette.Length)
                throw new InvalidDataException($"the transparency has {transparency.Length} entries for {palette.Length} colours");
            transparency.CopyTo(alpha, 0);
        }
        return alpha;
    }

    /// <summary>
    /// The grey value to show as transparent, or -1 for none, which no sample can equal because
    /// samples are not negative.
    /// </summary>
    static int GreyKey(Header h, byte[]? transparency)
    {
        if (h.ColorType != 0 || transparency is null) return -1;
        if (transparency.Length != 2) throw new InvalidDataException($"the grey transparency has {transparency.Length} bytes, not 2");
        return BinaryPrimitives.ReadUInt16BigEndian(transparency);
    }

    /// <summary>
    /// Red, green and blue of the transparent colour, two bytes each, or null when there is none.
    /// </summary>
    static (int, int, int)? RgbKey(Header h, byte[]? transparency)
    {
        if (h.ColorType != 2 || transparency is null) return null;
        if (transparency.Length != 6) throw new InvalidDataException($"the colour transparency has {transparency.Length} bytes, not 6");
        return (BinaryPrimitives.ReadUInt16BigEndian(transparency), BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(2)),
                BinaryPrimitives.ReadUInt16BigEndian(transparency.AsSpan(4)));
    }

    /// <summary>
    /// Makes the chunk type printable for the messages and comparable in Decode, which takes a
    /// question mark as the sign of an invalid type.
    /// </summary>
    static string Name(ReadOnlySpan<byte> type)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            byte b = type[i];
            // The format allows letters only; anything else is shown escaped and cannot match a known chunk.
            c[i] = char.IsAsciiLetter((char)b) ? (char)b : '?';
        }
        return new string(c);
    }
}
