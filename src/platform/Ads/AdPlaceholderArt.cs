namespace SmallCity.Platform;

/// <summary>Code-drawn stand-in creatives, one look per network, until creatives come from the backend.</summary>
public static class AdPlaceholderArt
{
    const int Width = 480, Height = 270;

    /// <summary>A "game" promo: an evening sky in <paramref name="accent"/>, a sun, a low-poly skyline and a road.</summary>
    public static Picture Promo(Rgba accent, int seed)
    {
        var p = new Picture(Width, Height);
        var sky = Rgba.FromHex(0x1B2746);
        for (int y = 0; y < Height; y++)
        {
            float t = y / (float)(Height - 1);
            var row = Mix(sky, accent, t * 0.85f);
            for (int x = 0; x < Width; x++) p.Pixels[y * Width + x] = row;
        }
        p.Paint((x, y) => Sq((x - 0.72f) * 16f / 9f) + Sq(y - 0.42f) < Sq(0.16f), Rgba.FromHex(0xFFE2A0));

        // Skyline: muted pastel blocks with darker window bands, placed from the seed so each network differs.
        Rgba[] walls = [Rgba.FromHex(0xE3CFA5), Rgba.FromHex(0xB8574A), Rgba.FromHex(0x4FA3A0), Rgba.FromHex(0xF1E8D0), Rgba.FromHex(0x6B7A90)];
        var rng = new Random(seed);
        int left = 0;
        while (left < Width)
        {
            int w = rng.Next(34, 70), h = rng.Next(70, 175);
            var wall = walls[rng.Next(walls.Length)];
            var band = Mix(wall, Rgba.Black, 0.35f);
            int top = Height - 60 - h;
            for (int y = top; y < Height - 60; y++)
            for (int x = left; x < Math.Min(Width, left + w - 4); x++)
            {
                bool window = (y - top) % 16 is > 5 and < 11 && (x - left) % 10 is > 2 and < 8;
                p.Pixels[y * Width + x] = window ? band : wall;
            }
            left += w;
        }

        // Road with lane markings.
        var asphalt = Rgba.FromHex(0x3A3D44);
        for (int y = Height - 60; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            bool marking = y is >= Height - 32 and < Height - 27 && x % 48 < 26;
            bool kerb = y < Height - 54;
            p.Pixels[y * Width + x] = marking ? Rgba.White : kerb ? Rgba.FromHex(0xC8CCD2) : asphalt;
        }
        p.Touch();
        return p;
    }

    public static AdCreative For(string network, Rgba accent, int seed) =>
        new(Promo(accent, seed), "SmallCity", "Drive, explore and finish missions in a bright open city. Play free!");

    static float Sq(float v) => v * v;

    static Rgba Mix(Rgba a, Rgba b, float t)
    {
        byte M(byte u, byte v) => (byte)Math.Clamp(MathF.Round(u + (v - u) * t), 0, 255);
        return new Rgba(M(a.R, b.R), M(a.G, b.G), M(a.B, b.B), M(a.A, b.A));
    }
}
