/*
 * Paints a 480×270 advert picture from a scene name and an accent colour. Paint splits the rows
 * into bands that run at once; each band replays the same scene on its own Canvas and its own
 * equally seeded Random, and writes to its share of one pixel array. A scene lays down Sky first
 * and then works from far to near, because shapes blend over what is already there. When the bands
 * are done, Canvas.ToRgb applies the vignette and turns the float colours into bytes. Scene code
 * must draw the same random numbers in the same order in every band, or shapes break at the band
 * borders.
 */
using System.Runtime.CompilerServices;

namespace SmallCity.Backend;

/// <summary>
/// The promotional pictures of the adverts, painted by code in the game's flat low-poly look: a sky in the
/// advert's colour family, a scene chosen by the picture's name and a soft vignette.
/// </summary>
public static class PromoArt
{
    /// <summary>
    /// Scene coordinates are pixels with y growing downwards. Many positions are plain numbers
    /// chosen for this size, so a new size needs the scenes reworked too.
    /// </summary>
    public const int Width = 480, Height = 270;
    /// <summary>
    /// The share of brightness lost in the corners: 0.38 leaves 62 % there, while the middle keeps
    /// its full brightness.
    /// </summary>
    const float VignetteStrength = 0.38f;

    /// <summary>The picture as 8-bit RGB triplets, row by row from the top-left.</summary>
    public static byte[] Paint(string name, (byte R, byte G, byte B) accent)
    {
        // One array shared by the bands. It starts out black, and the sky must cover it before
        // anything with soft edges is blended on top.
        var px = new Col[Width * Height];
        var tone = Col.From(accent);
        // The backend paints every picture at start: the scene is painted in bands at once, each band
        // running the whole scene clipped to its rows (the shapes are cheap, the pixels are not).
        int bands = Math.Clamp(Environment.ProcessorCount, 1, 6), rows = (Height + bands - 1) / bands;
        // The row count is rounded up so no row is left over: 4 bands give 68 rows each and the
        // last gets the remaining 66. The bands share no row, which is why the pixels need no
        // lock.
        Parallel.For(0, bands, band =>
        {
            // Random is not made for use by several threads, so a band has its own, with the same
            // seed. Skipping a random draw because a shape lies outside the clip would make the
            // bands disagree about what follows.
            var c = new Canvas(Width, px, band * rows, Math.Min(Height, (band + 1) * rows));
            // The name picks the layout of trees and buildings, so a picture looks the same on every start.
            var rng = new Random(StableSeed(name));
            // The match is exact, case included. A name without a scene of its own gets Hills,
            // still laid out by its own seed and coloured by its own accent.
            switch (name)
            {
                case "racer": Racer(c, tone, rng); break;
                case "harbor": Harbor(c, tone, rng); break;
                case "skyline": Skyline(c, tone, rng); break;
                case "farm": Farm(c, tone, rng); break;
                case "tower": Tower(c, tone, rng); break;
                default: Hills(c, tone, rng); break;
            }
        });
        // Parallel.For returns once the bands are finished, so the conversion sees the complete
        // picture.
        return Canvas.ToRgb(px, Width, Height);
    }

    // ---- Scenes ----

    static void Racer(Canvas c, Col tone, Random rng)
    {
        // The road's edges run together at column vx on the horizon row; the ground below takes
        // the remaining 138 rows.
        const float horizon = 132, vx = 250;
        var sky = Sky(c, tone, horizon, sunX: 96, sunY: 100, sunR: 26);
        FarHills(c, sky, horizon, rng, 22, 0.72f, Col.Hex(0x5E8F6A));
        FarCity(c, sky, vx - 120, vx + 140, horizon, rng, 0.6f);

        // Grass, darker towards the viewer.
        c.Fill(0, horizon, Width, Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => Col.Hex(0x6FB35A).Mix(Col.Hex(0x3F8A3C), (y - horizon) / (Height - horizon)).Mix(sky.Horizon, Fog(y, horizon, 40)));

        // The road in perspective: shoulders, asphalt, edge lines and a dashed centre line.
        c.Poly(Col.Hex(0xC8CCD2), 1, (vx - 5, horizon), (vx + 5, horizon), (Width + 40, Height), (-60, Height));
        // Asphalt covers the middle of the wider shoulder polygon and leaves a strip of it on both
        // sides, so shoulder, asphalt and white lines must stay in this order.
        c.Poly(Col.Hex(0x3A3D44), 1, (vx - 3, horizon), (vx + 3, horizon), (Width + 10, Height), (-30, Height));
        c.Poly(Col.White, 0.9f, (vx - 2.6f, horizon), (vx - 2.2f, horizon), (2, Height), (-14, Height));
        c.Poly(Col.White, 0.9f, (vx + 2.2f, horizon), (vx + 2.6f, horizon), (Width - 6, Height), (Width - 22, Height));
        // z is the distance ahead: dashes are 0.9 long and start 2.7 apart. The first starts at z
        // = 1.2, which Depth puts exactly on the bottom row: 132 + 138 * 1.2 / 1.2 = 270.
        for (float z = 1.2f; z < 40; z += 2.7f)
        {
            float near = Depth(z, horizon), far = Depth(z + 0.9f, horizon);
            // Dashes flatter than 0.4 pixels would not be visible. With these numbers the loop
            // ends here at z = 20.1, well before its own limit of 40.
            if (near - far < 0.4f) break;
            // Half the dash's width grows with its distance below the horizon, about 6.2 pixels at
            // the bottom edge, so the dash narrows towards the same point as the road.
            float wn = (near - horizon) * 0.045f, wf = (far - horizon) * 0.045f;
            c.Poly(Col.Hex(0xF4F1E6), 1, (vx - wf, far), (vx + wf, far), (vx + wn, near), (vx - wn, near));
        }

        // Round trees along both sides, smaller with distance.
        for (float z = 1.6f; z < 30; z += 2.4f)
        {
            // s is 0 at the horizon and 1 at the bottom edge, and scales both the tree and its
            // distance from the road. The first tree, z = 1.6, stands at row 235.5 with s = 0.75.
            float y = Depth(z, horizon), s = (y - horizon) / (Height - horizon);
            float off = 320 * s + 10;
            var fog = Fog(y, horizon, 50);
            Tree(c, vx - off - 30 * s, y, 46 * s + 2, sky, fog);
            Tree(c, vx + off + 34 * s, y, 44 * s + 2, sky, fog);
        }

        // Painted last so that it covers the road and the dashes; 252 is the row its tyres stand
        // on.
        Car(c, tone, 270, 252, 150);
    }

    static void Harbor(Canvas c, Col tone, Random rng)
    {
        const float horizon = 146;
        var sky = Sky(c, tone, horizon, sunX: 130, sunY: 108, sunR: 24);
        // The hills start at column 250, which leaves open sea on the left, below the sun at
        // column 130.
        FarHills(c, sky, horizon, rng, 16, 0.7f, Col.Hex(0x4F7F6B), from: 250, to: Width);
        FarCity(c, sky, 290, 470, horizon, rng, 0.55f);

        // The sea: lighter and hazier at the horizon, deep blue close by.
        var deep = Col.Hex(0x14467E).Mix(tone, 0.12f);
        var surface = Col.Hex(0x3E86C4).Mix(sky.Horizon, 0.35f);
        // The power of 0.6 brings the deep colour in early: a quarter of the way down the mix is
        // already about 44 % deep.
        c.Fill(0, horizon, Width, Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => surface.Mix(deep, MathF.Pow((y - horizon) / (Height - horizon), 0.6f)));
        // Sun glitter under the sun, then ripples everywhere.
        for (int i = 0; i < 70; i++)
        {
            // A power above 1 pushes the random rows towards the horizon, where ripples look
            // closer together: a draw of 0.5 lands a third of the way down instead of half.
            float y = horizon + 2 + MathF.Pow((float)rng.NextDouble(), 1.6f) * (Height - horizon - 2);
            float s = (y - horizon) / (Height - horizon);
            // Centred on the sun's column, 130. The strip of glitter is 20 pixels wide at the
            // horizon and 130 at the bottom edge.
            float x = 130 + ((float)rng.NextDouble() - 0.5f) * (20 + 110 * s);
            c.Rect(x - 4 - 18 * s, y, x + 4 + 18 * s, y + 1 + 2 * s, Col.Hex(0xFFE9B8), 0.55f);
        }
        for (int i = 0; i < 110; i++)
        {
            // The smaller power of 1.4 crowds these ripples less than the glitter, and they spread
            // over the whole width.
            float y = horizon + 3 + MathF.Pow((float)rng.NextDouble(), 1.4f) * (Height - horizon - 3);
            float s = (y - horizon) / (Height - horizon);
            float x = (float)rng.NextDouble() * Width;
            c.Rect(x, y, x + 6 + 26 * s, y + 0.8f + 1.6f * s, Col.Hex(0x8CC3EA), 0.35f);
        }

        // A wooden pier from the lower left out into the water, on posts.
        var wood = Col.Hex(0x9A6B43);
        // Ten posts, from 34 pixels long and 7 wide at the near end to 12 and 2.5 at the far end.
        // They come before the deck so that its front edge hides their tops.
        for (int i = 0; i <= 9; i++)
        {
            float t = i / 9f, x = -10 + 250 * t, top = 226 - 56 * t, len = 34 - 22 * t, w = 7 - 4.5f * t;
            c.Rect(x, top, x + w, top + len, wood.Scale(0.55f), 1);
            c.Rect(x, top + len, x + w, top + len + len * 0.7f, wood.Scale(0.45f).Mix(deep, 0.5f), 0.45f); // reflection
        }
        c.Poly(wood.Scale(0.7f), 1, (-10, 222), (250, 168), (250, 173), (-10, 236));
        // The deck's top face. Its back edge runs from row 206 to 163 and its front edge from 222
        // to 168; the seams and bollards below repeat these slopes as 206 - 43 * t and 222 - 54 *
        // t, so change them together.
        c.Poly(wood.Scale(1.08f), 1, (-10, 206), (250, 163), (250, 168), (-10, 222));
        // Planks: thin dark seams across the deck.
        for (int i = 1; i < 26; i++)
        {
            float t = i / 26f, x = -10 + 260 * t;
            c.Poly(wood.Scale(0.8f), 0.8f, (x, 206 - 43 * t), (x + 1.2f - 0.8f * t, 206 - 43 * t), (x + 1.2f - 0.8f * t, 222 - 54 * t), (x, 222 - 54 * t));
        }
        for (int i = 0; i < 4; i++)
        {
            // The bollards stand on the deck's back edge and shrink with t, from about 4.6 pixels
            // wide to 2.5.
            float t = 0.12f + i * 0.24f, x = -10 + 260 * t, y = 206 - 43 * t;
            c.Rect(x, y - 9 + 6 * t, x + 5 - 3 * t, y + 1, Col.Hex(0x3A2F2A), 1); // bollards
        }

        // The near boat takes the accent colour at full size. The second is drawn at 0.32 of it
        // and higher up, which makes it look far away.
        Boat(c, tone, 356, 214, 1f, deep);
        Boat(c, Col.Hex(0xF1E8D0), 214, 160, 0.32f, deep);

        // Two gulls.
        Gull(c, 300, 78, 9);
        Gull(c, 326, 92, 6);
    }

    static void Skyline(Canvas c, Col tone, Random rng)
    {
        const float ground = 214;
        // The sky's horizon lies 40 rows above the street, so haze and distant silhouettes show
        // behind the building rows.
        var sky = Sky(c, tone, ground - 40, sunX: 92, sunY: 150, sunR: 28);
        FarCity(c, sky, -10, Width + 10, ground - 40, rng, 0.7f, tall: 70);

        Col[] walls = [Col.Hex(0xE3CFA5), Col.Hex(0xB8574A), Col.Hex(0x4FA3A0), Col.Hex(0xF1E8D0), Col.Hex(0x6B7A90)];
        // Back row hazy, front row full colour; each block a lit front, a shaded side and a pale roof.
        for (int row = 0; row < 2; row++)
        {
            // The back row is drawn first, 20 rows higher and 42 % faded into the haze; the front
            // row then covers its lower part.
            float baseY = row == 0 ? ground - 16 : ground + 4, fog = row == 0 ? 0.42f : 0;
            float x = -20 + rng.Next(0, 30);
            while (x < Width + 10)
            {
                // The upper bounds of Next are exclusive, so widths run from 38 to 65. Height uses
                // one draw in either row, which keeps the sequence in step.
                float w = rng.Next(38, 66), h = row == 0 ? rng.Next(80, 150) : rng.Next(46, 118);
                var wall = walls[rng.Next(walls.Length)];
                // At most one building becomes the landmark: after it x moves on by at least 58 +
                // 12 + 2 = 72, which is beyond column 250. Its random width, height and wall are
                // drawn first and then replaced.
                bool landmark = row == 1 && x > 190 && x < 250;
                if (landmark) { w = 58; h = 176; wall = Col.Hex(0xF1E8D0); }
                Block(c, x, baseY, w, h, 12, wall, sky.Horizon, fog, rng, landmark ? tone : null);
                // The 12 is the depth handed to Block, so the next building starts clear of this
                // one's shaded side, with a gap of 2 to 15 pixels.
                x += w + 12 + rng.Next(2, 16);
            }
        }

        // The street: sidewalk, asphalt and lane markings.
        c.Rect(0, ground + 4, Width, ground + 12, Col.Hex(0xC8CCD2), 1);
        c.Rect(0, ground + 12, Width, Height, Col.Hex(0x3A3D44), 1);
        for (float x = -10; x < Width; x += 60) c.Rect(x, ground + 34, x + 32, ground + 38, Col.Hex(0xF4F1E6), 1);
        for (float x = 300; x < 380; x += 12) c.Rect(x, ground + 46, x + 7, Height, Col.Hex(0xF4F1E6), 0.95f); // zebra crossing
        c.Rect(0, ground + 12, Width, ground + 15, Col.Hex(0x2C2F35), 1);

        for (float x = 20; x < Width; x += 92 + rng.Next(0, 30)) Tree(c, x, ground + 10, 24, sky, 0);
        Car(c, tone, 150, 262, 70, side: true);
    }

    static void Farm(Canvas c, Col tone, Random rng)
    {
        const float horizon = 150;
        var sky = Sky(c, tone, horizon, sunX: 110, sunY: 84, sunR: 30);
        FarHills(c, sky, horizon, rng, 30, 0.6f, Col.Hex(0x5E9A55));

        // Rolling fields in three bands of patchwork.
        Col[] crops = [Col.Hex(0x8CC256), Col.Hex(0xE6C25A), Col.Hex(0x5FA844), Col.Hex(0xC9D66A), Col.Hex(0x4E9640)];
        // Upper rows of the field bands: 148, 172 and 206. A band is filled down to the bottom
        // edge and the next, nearer one is painted over it, so no gap can open between their wavy
        // edges.
        float[] tops = [horizon - 2, horizon + 22, horizon + 56];
        for (int band = 0; band < 3; band++)
        {
            // Nearer bands have taller waves (4, 9, then 14 rows), wider patches (70, 130, 190)
            // and less haze (0.35, 0.2, 0.05). The random phase and shift are drawn before the
            // fill, since the fill's colour function runs a different number of times in different
            // picture bands.
            float top = tops[band], amp = 4 + band * 5, phase = (float)rng.NextDouble() * 6;
            float patch = 70 + band * 60, shift = rng.Next(0, 60);
            float fog = 0.35f - band * 0.15f;
            c.FillBelow(0, Width, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x) => top + amp * MathF.Sin(x / (90f + band * 40) + phase), Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
            {
                // Numbers the patch this column falls in; band * 2 makes neighbouring bands start
                // with different crops. With patch = 70 and shift = 20, column 100 lies in patch 1
                // of the farthest band.
                int k = (int)MathF.Floor((x + shift) / patch) + band * 2;
                // The remainder in C# takes the sign of its left side, so the length is added and
                // the remainder taken again, which keeps the index within 0 to 4 for a negative k
                // too.
                var col = crops[((k % crops.Length) + crops.Length) % crops.Length];
                // Furrows in the nearest band run towards the horizon.
                if (band == 2 && MathF.Abs(((x - 300) / MathF.Max(1, y - horizon + 40) * 8 % 1 + 1) % 1 - 0.5f) < 0.12f) col = col.Scale(0.86f);
                return col.Mix(sky.Horizon, Math.Max(0, fog));
            });
        }

        // Fence along the middle band.
        for (float x = 4; x < 210; x += 16) c.Rect(x, 188 - x * 0.05f, x + 2.4f, 204 - x * 0.05f, Col.Hex(0xF1E8D0), 1);
        // The two rails fall by the same 0.05 rows per column as the posts, so they cross them at
        // an even height.
        c.Poly(Col.Hex(0xF1E8D0), 1, (0, 191), (212, 180.6f), (212, 182.6f), (0, 193));
        c.Poly(Col.Hex(0xF1E8D0), 1, (0, 198), (212, 187.6f), (212, 189.6f), (0, 200));

        // The barn: red gable front, shaded side, dark roof, white trim; a silo beside it.
        float bx = 268, by = 214, bw = 96, bh = 58;
        // The barn is measured from its front: left edge bx, ground row by, eaves at by - bh = 156
        // and gable top 34 rows higher at 122. The side wall and roof run 60 columns right and 12
        // rows up from there.
        var red = Col.Hex(0xB8423A);
        c.Ellipse(bx + bw * 0.8f, by + 2, bw, 7, Col.Hex(0x2E5A2A), 0.35f);
        c.Poly(red.Scale(0.72f), 1, (bx + bw, by - bh), (bx + bw + 60, by - bh - 12), (bx + bw + 60, by - 12), (bx + bw, by));
        c.Poly(Col.Hex(0x5A3C34), 1, (bx + bw / 2, by - bh - 34), (bx + bw / 2 + 60, by - bh - 46), (bx + bw + 64, by - bh - 13), (bx + bw + 4, by - bh - 1));
        // The front goes on after the side wall and roof, so its edges stay whole where they meet.
        // A pentagon is still convex, as Poly needs.
        c.Poly(red, 1, (bx, by), (bx, by - bh), (bx + bw / 2, by - bh - 34), (bx + bw, by - bh), (bx + bw, by));
        var trim = Col.Hex(0xF4EFE2);
        c.Poly(trim, 1, (bx - 3, by - bh + 1), (bx + bw / 2, by - bh - 36), (bx + bw / 2, by - bh - 31), (bx - 3, by - bh + 5));
        c.Poly(trim, 1, (bx + bw / 2, by - bh - 36), (bx + bw + 3, by - bh + 1), (bx + bw + 3, by - bh + 5), (bx + bw / 2, by - bh - 31));
        float dx = bx + bw / 2 - 20, dw = 40, dh = 40;
        c.Rect(dx, by - dh, dx + dw, by, Col.Hex(0x6E2A26), 1);
        c.Rect(dx - 2, by - dh - 2, dx + dw + 2, by - dh + 1, trim, 1);
        c.Rect(dx - 2, by - dh, dx + 1, by, trim, 1);
        c.Rect(dx + dw - 1, by - dh, dx + dw + 2, by, trim, 1);
        // One arm of the door's cross: a six-sided strip along the diagonal whose ends are cut to
        // fit the door's corners. The next shape is its mirror image.
        c.Poly(trim, 1, (dx, by - dh), (dx + 3, by - dh), (dx + dw, by - 3), (dx + dw, by), (dx + dw - 3, by), (dx, by - dh + 3));
        c.Poly(trim, 1, (dx + dw - 3, by - dh), (dx + dw, by - dh), (dx + dw, by - dh + 3), (dx + 3, by), (dx, by), (dx, by - 3));
        c.Rect(bx + bw / 2 - 9, by - bh - 14, bx + bw / 2 + 9, by - bh + 2, Col.Hex(0x3A2F2A), 1); // hay door

        // The silo's upper rim is row stop = 110. It is painted as a lit and a shaded half.
        float sx = bx - 36, sw = 30, stop = by - 104;
        c.Rect(sx, stop, sx + sw / 2, by, Col.Hex(0xD7DCE0), 1);
        c.Rect(sx + sw / 2, stop, sx + sw, by, Col.Hex(0xA9B0B8), 1);
        // The ellipse is centred on the flat upper edge and covers it, so the two rectangles read
        // as a round body.
        c.Ellipse(sx + sw / 2, stop, sw / 2, 9, Col.Hex(0x8C949E), 1);
        c.Ellipse(sx + sw / 2 - 3, stop - 2, sw / 2 - 6, 5, Col.Hex(0xB9C0C8), 1);
        for (float y = stop + 14; y < by; y += 16) c.Rect(sx, y, sx + sw, y + 1.5f, Col.Hex(0x8C949E), 1);

        Tree(c, 420, 208, 40, sky, 0);
        Tree(c, 448, 196, 28, sky, 0.1f);
        Tree(c, 232, 176, 22, sky, 0.25f);
    }

    static void Tower(Canvas c, Col tone, Random rng)
    {
        const float horizon = 206, cx = 250;
        var sky = Sky(c, tone, horizon, sunX: 92, sunY: 150, sunR: 24);
        FarHills(c, sky, horizon, rng, 14, 0.65f, Col.Hex(0x566C82));
        FarCity(c, sky, -10, Width + 10, horizon, rng, 0.55f, tall: 44);

        // The tower: a tapering shaft lit on its sun side, rings, a pod near the top and a mast with a beacon.
        var light = Col.Hex(0xF1E8D0).Mix(tone, 0.12f);
        var shade = light.Scale(0.7f).Mix(tone, 0.15f);
        // bw and tw are half widths, so the shaft narrows from 48 pixels at row 240 to 18 at row
        // 78.
        float baseY = 240, topY = 78, bw = 24, tw = 9;
        // The lit and shaded halves meet at column 250, a border between pixels. Pixels on either
        // side are fully covered by their own half, so no seam shows along the middle.
        c.Poly(light, 1, (cx - bw, baseY), (cx - tw, topY), (cx, topY), (cx, baseY));
        c.Poly(shade, 1, (cx, baseY), (cx, topY), (cx + tw, topY), (cx + bw, baseY));
        for (float y = 120; y < baseY; y += 28)
        {
            // Follows the shaft's taper so that a ring sticks out by one pixel on both sides: at
            // row 120, t is 0.26 and the half width 12.9.
            float t = (y - topY) / (baseY - topY), hw = tw + (bw - tw) * t;
            c.Rect(cx - hw - 1, y, cx + hw + 1, y + 3, tone.Scale(0.8f), 1);
        }
        // The pod: a wide band with windows, a lighter deck above and a darker one below.
        float py = 82;
        c.Poly(light.Scale(0.85f), 1, (cx - 30, py - 14), (cx + 30, py - 14), (cx + 22, py - 24), (cx - 22, py - 24));
        c.Rect(cx - 34, py - 14, cx, py + 8, light, 1);
        c.Rect(cx, py - 14, cx + 34, py + 8, shade, 1);
        c.Rect(cx - 34, py - 8, cx + 34, py + 1, Col.Hex(0x22304A), 1);
        for (float x = cx - 30; x < cx + 30; x += 8) c.Rect(x, py - 7, x + 4, py, Col.Hex(0xFFD27A), 0.8f);
        c.Poly(shade.Scale(0.85f), 1, (cx - 34, py + 8), (cx + 34, py + 8), (cx + 16, py + 20), (cx - 16, py + 20));
        c.Rect(cx - 2.5f, 22, cx, py - 24, light, 1);
        c.Rect(cx, 22, cx + 2.5f, py - 24, shade, 1);
        // The glow comes before the beacon's disc, which would otherwise be tinted by it.
        c.Glow(cx, 20, 14, Col.Hex(0xFF5040), 0.8f);
        c.Circle(cx, 20, 3.2f, Col.Hex(0xFF6A50), 1);

        // A low city around the foot, and a road in front.
        Col[] walls = [Col.Hex(0xE3CFA5), Col.Hex(0xB8574A), Col.Hex(0x4FA3A0), Col.Hex(0xF1E8D0), Col.Hex(0x6B7A90)];
        float x0 = -14;
        while (x0 < Width)
        {
            float w = rng.Next(34, 58), h = rng.Next(24, 62);
            // A block that would touch columns 210 to 290 is dropped and the row goes on at 290.
            // There the test x0 < cx + 40 fails, so the loop cannot stick. The dropped width and
            // height stay used up, and new ones are drawn.
            if (x0 + w > cx - 40 && x0 < cx + 40) { x0 = cx + 40; continue; } // keep the foot of the tower clear
            Block(c, x0, 246, w, h, 9, walls[rng.Next(walls.Length)], sky.Horizon, 0, rng, null);
            x0 += w + 10 + rng.Next(0, 12);
        }
        // A pavement strip over the tower's lowest rows, so the shaft seems to stand on the
        // ground.
        c.Rect(cx - 40, 238, cx + 40, 246, Col.Hex(0xC8CCD2), 1);
        c.Rect(0, 246, Width, Height, Col.Hex(0x3A3D44), 1);
        c.Rect(0, 246, Width, 249, Col.Hex(0xC8CCD2), 1);
        for (float x = 6; x < Width; x += 54) c.Rect(x, 258, x + 28, 261, Col.Hex(0xF4F1E6), 1);
        Tree(c, cx - 52, 244, 20, sky, 0);
        Tree(c, cx + 54, 244, 18, sky, 0);
    }

    static void Hills(Canvas c, Col tone, Random rng)
    {
        const float horizon = 160;
        var sky = Sky(c, tone, horizon, sunX: 300, sunY: 120, sunR: 36);
        FarHills(c, sky, horizon, rng, 40, 0.55f, Col.Hex(0x5E8F6A));
        // Three ridges from far to near: wider waves, less haze, and a base further down. Ridge
        // fills to the bottom edge, so a nearer one must come later.
        Ridge(c, sky, rng, horizon + 8, 26, 0.3f, Col.Hex(0x5FA844), 60);
        Ridge(c, sky, rng, horizon + 46, 30, 0.1f, Col.Hex(0x6FB35A), 90);
        Ridge(c, sky, rng, horizon + 86, 22, 0, Col.Hex(0x4E9640), 120);
        for (int i = 0; i < 7; i++)
        {
            // Trees stand between rows 220 and 260 and grow with nearness, from about 27 to 36
            // pixels.
            float x = 20 + (float)rng.NextDouble() * (Width - 40), y = horizon + 60 + (float)rng.NextDouble() * 40;
            Tree(c, x, y, 14 + (y - horizon) * 0.22f, sky, 0.1f);
        }
    }

    // ---- Pieces ----

    readonly record struct SkyTones(Col Top, Col Horizon);

    /// <summary>The sky gradient in the accent's family, a soft sun with its glow and a few flat clouds.</summary>
    static SkyTones Sky(Canvas c, Col tone, float horizon, float sunX, float sunY, float sunR)
    {
        // The accent gives hue and saturation; its lightness is dropped, so a dark and a bright
        // shade of one colour lead to much the same sky. A grey accent has saturation 0, and the
        // tint then comes from the fixed colours mixed in.
        var (h, s, _) = tone.Hsl();
        var top = Col.FromHsl(h, Math.Min(s, 0.75f) * 0.7f, 0.24f).Mix(Col.Hex(0x1B2746), 0.35f);
        var mid = Col.FromHsl(h, Math.Min(s, 0.8f) * 0.75f, 0.55f);
        var low = Col.FromHsl(h, Math.Min(s, 0.8f) * 0.6f, 0.82f).Mix(Col.Hex(0xFFE9C4), 0.45f);
        // Overwrites the complete rows, so Sky has to be the first thing a scene paints. Below the
        // horizon the colour stays at low, until the scene covers it.
        c.FillRows(0, Height, y =>
        {
            // t runs from 0 at the upper edge to 1 at the horizon. The dark top colour reaches mid
            // at t = 0.55, row 72.6 for a horizon of 132, and mid then fades to low.
            float t = Math.Clamp(y / horizon, 0, 1);
            return t < 0.55f ? top.Mix(mid, Smooth(t / 0.55f)) : mid.Mix(low, Smooth((t - 0.55f) / 0.45f));
        });
        // The sun is built from wide to narrow: a broad haze, a tighter glow, then the solid disc.
        c.Haze(sunX, sunY, sunR * 5, Col.Hex(0xFFE2B0), 0.55f);
        c.Glow(sunX, sunY, sunR * 2.2f, Col.Hex(0xFFF0C8), 0.5f);
        c.Circle(sunX, sunY, sunR, Col.Hex(0xFFEDB8), 1);

        // Flat clouds: rows of overlapping discs on a flat base, pale and partly see-through.
        var cloud = Col.White.Mix(low, 0.25f);
        // Clouds have their own generator, seeded from the sun's position (96 * 31 + 100 = 3076 in
        // Racer), so changing them does not shift the numbers the rest of the scene draws.
        var rng = new Random((int)(sunX * 31 + sunY));
        for (int i = 0; i < 3; i++)
        {
            float cxl = 40 + i * 150 + rng.Next(0, 60), cyl = 28 + rng.Next(0, (int)(horizon * 0.35f)), w = 50 + rng.Next(0, 40);
            // A cloud that would hide the sun is lifted by two sun radii: with the sun at row 100
            // and radius 26, one near it at row 90 moves to 38.
            if (MathF.Abs(cxl - sunX) < sunR * 2 && MathF.Abs(cyl - sunY) < sunR * 2) cyl -= sunR * 2;
            c.Cloud(cxl, cyl, w, cloud, 0.55f);
        }
        // The horizon colour goes back to the scene, which mixes it into distant things to make
        // them look hazy.
        return new SkyTones(top, low);
    }

    /// <summary>Low-poly hills on the horizon, faded into the sky.</summary>
    static void FarHills(Canvas c, SkyTones sky, float horizon, Random rng, float height, float fog, Col green, float from = -10, float to = Width + 10)
    {
        // 14 facets need 15 corner heights. A corner rises between 35 % and 100 % of height above
        // the horizon.
        int n = 14;
        var ys = new float[n + 1];
        for (int i = 0; i <= n; i++) ys[i] = horizon - height * (0.35f + 0.65f * (float)rng.NextDouble());
        float step = (to - from) / n;
        var col = green.Mix(sky.Horizon, fog);
        c.FillBelow(from, to, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x) =>
        {
            float f = (x - from) / step;
            // Holding i at n - 1 keeps ys[i + 1] inside the array at the right end, where f can
            // reach n.
            int i = Math.Clamp((int)f, 0, n - 1);
            return ys[i] + (ys[i + 1] - ys[i]) * (f - i);
        }, horizon + 2, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, _) =>
        {
            // Facets turned to the sun (left) are lighter: the flat-shaded look.
            int i = Math.Clamp((int)((x - from) / step), 0, n - 1);
            return ys[i + 1] > ys[i] ? col.Scale(1.06f) : col.Scale(0.94f);
        });
    }

    static void Ridge(Canvas c, SkyTones sky, Random rng, float baseY, float height, float fog, Col green, float step)
    {
        // Two points more than the width holds, so the last one lies beyond the right edge: a step
        // of 90 gives n = 7, or 630 columns.
        int n = (int)(Width / step) + 2;
        var ys = new float[n + 1];
        for (int i = 0; i <= n; i++) ys[i] = baseY - height * (float)rng.NextDouble();
        var col = green.Mix(sky.Horizon, fog);
        c.FillBelow(0, Width, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x) =>
        {
            float f = x / step;
            int i = Math.Clamp((int)f, 0, n - 1);
            // Smooth flattens the curve at the points, which gives round hills instead of
            // FarHills' straight facets. The colour darkens downwards, from a factor of 1.04 at
            // the highest possible crest to 0.94 at the bottom edge.
            return ys[i] + (ys[i + 1] - ys[i]) * Smooth(f - i);
        }, Height, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) => col.Scale(1.04f - 0.1f * (y - baseY + height) / (Height - baseY + height)));
    }

    /// <summary>A row of hazy block silhouettes on the horizon.</summary>
    static void FarCity(Canvas c, SkyTones sky, float from, float to, float horizon, Random rng, float fog, float tall = 30)
    {
        var col = Col.Hex(0x6B7A90).Mix(sky.Horizon, fog);
        float x = from;
        while (x < to)
        {
            // Blocks are 10 to 25 pixels wide and between 30 % and 100 % of tall. The last one may
            // reach past to.
            float w = rng.Next(10, 26), h = tall * (0.3f + 0.7f * (float)rng.NextDouble());
            c.Rect(x, horizon - h, x + w, horizon + 1, col, 1);
            // The right 40 % is painted again a little darker, as a side turned away from the sun.
            c.Rect(x + w * 0.6f, horizon - h, x + w, horizon + 1, col.Scale(0.92f), 1);
            x += w + rng.Next(0, 6);
        }
    }

    /// <summary>A building: lit front with window bands, shaded side to the right, pale roof.</summary>
    static void Block(Canvas c, float x, float baseY, float w, float h, float depth, Col wall, Col haze, float fog, Random rng, Col? sign)
    {
        // The wall is shaded first and faded into the haze afterwards, so contrast shrinks with
        // distance along with the colour.
        var front = wall.Mix(haze, fog);
        var side = wall.Scale(0.72f).Mix(haze, fog);
        var roof = wall.Scale(1.12f).Mix(haze, fog);
        // The side runs d columns to the right and climbs 0.55 of that: depth 12 gives a rise of
        // 6.6 rows.
        float top = baseY - h, d = depth, rise = depth * 0.55f;
        c.Poly(side, 1, (x + w, top), (x + w + d, top - rise), (x + w + d, baseY - rise), (x + w, baseY));
        c.Poly(roof, 1, (x, top), (x + d, top - rise), (x + w + d, top - rise), (x + w, top));
        c.Rect(x, top, x + w, baseY, front, 1);
        var band = wall.Scale(0.62f).Mix(haze, fog);
        var glow = Col.Hex(0xFFD98A).Mix(haze, fog);
        // Window bands are 6 rows high, 14 apart. One random number is drawn per window slot, lit
        // or not, three for a width of 40; a change to block sizes therefore alters everything
        // random that is drawn later.
        for (float y = top + 8; y < baseY - 10; y += 14)
        {
            c.Rect(x + 4, y, x + w - 4, y + 6, band, 1);
            // A few windows already lit for the evening.
            for (float wx = x + 6; wx < x + w - 8; wx += 9)
                if (rng.NextDouble() < 0.18) c.Rect(wx, y + 1, wx + 5, y + 5, glow, 0.9f);
            // The same band continued on the side wall, tilted by rise to follow the wall's slant.
            c.Poly(side.Scale(0.8f), 1, (x + w + 2, y - 1), (x + w + d - 2, y - rise + 1), (x + w + d - 2, y - rise + 5), (x + w + 2, y + 4));
        }
        // Painted after the windows because it covers the uppermost band. Without a colour the
        // block gets no sign.
        if (sign is { } s)
        {
            c.Rect(x + 6, top + 6, x + w - 6, top + 18, s, 1);
            c.Rect(x + 10, top + 10, x + w - 10, top + 14, Col.White, 0.85f);
        }
    }

    /// <summary>A round tree: trunk, a crown lit from the sun side, its shadow on the ground.</summary>
    static void Tree(Canvas c, float x, float groundY, float size, SkyTones sky, float fog)
    {
        // Smaller trees would be mere specks. No random numbers are used here, so returning early
        // does not disturb the layout.
        if (size < 2.5f) return;
        var leaf = Col.Hex(0x3F9A3E).Mix(sky.Horizon, fog);
        // The shadow lies to the right, away from the sunlit side, and weakens with the haze.
        c.Ellipse(x + size * 0.25f, groundY, size * 0.5f, size * 0.12f, Col.Hex(0x1E3A1E), 0.3f * (1 - fog));
        c.Rect(x - size * 0.06f, groundY - size * 0.5f, x + size * 0.06f, groundY, Col.Hex(0x6B4A2E).Mix(sky.Horizon, fog), 1);
        // The crown's centre is 0.7 of size above the ground with a radius of 0.36, so the tree
        // ends up slightly taller than size.
        float r = size * 0.36f, cy = groundY - size * 0.7f;
        c.Circle(x, cy, r, leaf.Scale(0.82f), 1);
        // Each further disc is smaller, lighter and moved up and to the left, which makes the
        // crown look round.
        c.Circle(x - r * 0.18f, cy - r * 0.16f, r * 0.8f, leaf, 1);
        c.Circle(x - r * 0.38f, cy - r * 0.36f, r * 0.38f, leaf.Scale(1.18f), 1);
    }

    /// <summary>A car seen from behind (or side-on), in a strong single colour with dark windows and red lights.</summary>
    static void Car(Canvas c, Col tone, float cx, float groundY, float w, bool side = false)
    {
        // The accent's hue with at least 60 % saturation, so the car stands out from its scene. A
        // grey accent has hue 0 and gives a red car.
        var body = Col.FromHsl(tone.Hsl().H, Math.Max(0.6f, tone.Hsl().S), 0.5f);
        var dark = Col.Hex(0x1E2230);
        var glass = Col.Hex(0x2A3550);
        if (side)
        {
            // Seen from the side the car points right: the pale headlight sits at x1 and the red
            // light at x0.
            float h = w * 0.36f, x0 = cx - w / 2, x1 = cx + w / 2, bottom = groundY - w * 0.1f;
            c.Ellipse(cx, groundY, w * 0.55f, w * 0.05f, Col.Black, 0.3f);
            c.Poly(body, 1, (x0, bottom), (x0 + 2, bottom - h * 0.55f), (x1 - 4, bottom - h * 0.6f), (x1, bottom - h * 0.2f), (x1, bottom));
            c.Poly(body.Scale(1.1f), 1, (x0 + w * 0.24f, bottom - h * 0.55f), (x0 + w * 0.36f, bottom - h), (x0 + w * 0.68f, bottom - h), (x0 + w * 0.8f, bottom - h * 0.58f));
            c.Poly(glass, 1, (x0 + w * 0.3f, bottom - h * 0.58f), (x0 + w * 0.38f, bottom - h * 0.92f), (x0 + w * 0.52f, bottom - h * 0.92f), (x0 + w * 0.52f, bottom - h * 0.58f));
            c.Poly(glass, 1, (x0 + w * 0.55f, bottom - h * 0.58f), (x0 + w * 0.55f, bottom - h * 0.92f), (x0 + w * 0.66f, bottom - h * 0.92f), (x0 + w * 0.75f, bottom - h * 0.6f));
            foreach (float wx in new[] { x0 + w * 0.2f, x0 + w * 0.8f })
            {
                c.Circle(wx, bottom, w * 0.1f, dark, 1);
                c.Circle(wx, bottom, w * 0.045f, Col.Hex(0x9AA0AA), 1);
            }
            c.Rect(x1 - 4, bottom - h * 0.42f, x1, bottom - h * 0.28f, Col.Hex(0xFFE7A0), 1);
            c.Rect(x0, bottom - h * 0.45f, x0 + 3, bottom - h * 0.3f, Col.Hex(0xE0302A), 1);
            return;
        }

        // For the racer's w = 150 and groundY = 252 the body spans rows 189 to 237, and the roof
        // lies at 150.
        float hw = w / 2, bodyTop = groundY - w * 0.42f, bodyBottom = groundY - w * 0.1f;
        c.Ellipse(cx, groundY - 2, hw * 1.12f, w * 0.07f, Col.Black, 0.4f);
        // Tyres below the body's corners.
        c.Rect(cx - hw + 4, bodyBottom - 6, cx - hw + w * 0.2f, groundY - 1, dark, 1);
        c.Rect(cx + hw - w * 0.2f, bodyBottom - 6, cx + hw - 4, groundY - 1, dark, 1);
        // Body: the left half catches the sun.
        c.Poly(body.Scale(1.05f), 1, (cx - hw, bodyBottom), (cx - hw, bodyTop + 8), (cx - hw + 8, bodyTop), (cx, bodyTop), (cx, bodyBottom));
        c.Poly(body.Scale(0.86f), 1, (cx, bodyBottom), (cx, bodyTop), (cx + hw - 8, bodyTop), (cx + hw, bodyTop + 8), (cx + hw, bodyBottom));
        // Cabin and roof.
        float roofY = bodyTop - w * 0.26f;
        c.Poly(body.Scale(0.95f), 1, (cx - hw + 14, bodyTop + 1), (cx - hw * 0.56f, roofY), (cx + hw * 0.56f, roofY), (cx + hw - 14, bodyTop + 1));
        c.Poly(body.Scale(1.2f), 1, (cx - hw * 0.56f, roofY), (cx - hw * 0.5f, roofY - 3), (cx + hw * 0.5f, roofY - 3), (cx + hw * 0.56f, roofY));
        // Glass leaves a rim of body colour around it, and the pale slanted strip painted next is
        // its reflection.
        c.Poly(glass, 1, (cx - hw + 20, bodyTop - 1), (cx - hw * 0.5f, roofY + 4), (cx + hw * 0.5f, roofY + 4), (cx + hw - 20, bodyTop - 1));
        c.Poly(Col.White, 0.16f, (cx - hw * 0.42f, roofY + 4), (cx - hw * 0.22f, roofY + 4), (cx - hw * 0.48f, bodyTop - 1), (cx - hw * 0.7f, bodyTop - 1));
        // Tail lights, bumper, number plate.
        float ly = bodyTop + 7;
        // The red glow comes first, so the lamps drawn over it keep crisp edges.
        c.Glow(cx - hw + 14, ly + 4, 18, Col.Hex(0xFF4030), 0.35f);
        c.Glow(cx + hw - 14, ly + 4, 18, Col.Hex(0xFF4030), 0.35f);
        c.Rect(cx - hw + 4, ly, cx - hw + 26, ly + 8, Col.Hex(0xE0302A), 1);
        c.Rect(cx + hw - 26, ly, cx + hw - 4, ly + 8, Col.Hex(0xE0302A), 1);
        c.Rect(cx - hw + 6, ly + 1, cx - hw + 14, ly + 4, Col.Hex(0xFFB0A0), 1);
        c.Rect(cx + hw - 14, ly + 1, cx + hw - 6, ly + 4, Col.Hex(0xFFB0A0), 1);
        c.Rect(cx - hw + 2, bodyBottom - 10, cx + hw - 2, bodyBottom, Col.Hex(0x2C2F38), 1);
        c.Rect(cx - 16, bodyBottom - 22, cx + 16, bodyBottom - 12, Col.Hex(0xF4F1E6), 1);
        c.Rect(cx - 13, bodyBottom - 19, cx + 13, bodyBottom - 15, Col.Hex(0x9AA0AA), 1);
    }

    static void Boat(Canvas c, Col tone, float cx, float waterY, float s, Col deep)
    {
        // Lengths are multiplied by s and measured from cx and the waterline, so the boat scales
        // around the point where it floats.
        var hull = Col.Hex(0xF4F1E6);
        var stripe = Col.FromHsl(tone.Hsl().H, Math.Max(0.55f, tone.Hsl().S), 0.48f);
        // Reflection first, squashed and faded into the water.
        c.Poly(hull.Mix(deep, 0.55f), 0.45f, (cx - 60 * s, waterY), (cx + 62 * s, waterY), (cx + 48 * s, waterY + 12 * s), (cx - 46 * s, waterY + 12 * s));
        c.Poly(hull.Mix(deep, 0.6f), 0.3f, (cx - 6 * s, waterY + 12 * s), (cx + 2 * s, waterY + 12 * s), (cx - 2 * s, waterY + 70 * s));
        // The hull widens upwards, from 102 units at the waterline to 134 at the deck; the
        // coloured stripe is laid over it afterwards.
        c.Poly(hull.Scale(0.8f), 1, (cx - 64 * s, waterY - 20 * s), (cx + 70 * s, waterY - 22 * s), (cx + 52 * s, waterY), (cx - 50 * s, waterY));
        c.Poly(stripe, 1, (cx - 62 * s, waterY - 16 * s), (cx + 66 * s, waterY - 17 * s), (cx + 62 * s, waterY - 12 * s), (cx - 58 * s, waterY - 11 * s));
        c.Rect(cx - 30 * s, waterY - 40 * s, cx + 18 * s, waterY - 21 * s, hull, 1);
        c.Rect(cx + 18 * s, waterY - 40 * s, cx + 26 * s, waterY - 21 * s, hull.Scale(0.78f), 1);
        for (float x = cx - 26 * s; x < cx + 14 * s; x += 11 * s) c.Rect(x, waterY - 35 * s, x + 7 * s, waterY - 28 * s, Col.Hex(0x2A3550), 1);
        c.Rect(cx - 2 * s, waterY - 110 * s, cx + 2 * s, waterY - 40 * s, Col.Hex(0x8C949E), 1);
        c.Poly(stripe.Scale(1.1f), 1, (cx + 3 * s, waterY - 106 * s), (cx + 3 * s, waterY - 46 * s), (cx + 50 * s, waterY - 46 * s));
        c.Poly(hull, 1, (cx - 3 * s, waterY - 96 * s), (cx - 3 * s, waterY - 46 * s), (cx - 38 * s, waterY - 46 * s));
    }

    /// <summary>
    /// Two thin four-sided wings that meet at (x, y) and rise outwards. They are separate shapes
    /// because the bird's outline as a whole is not convex.
    /// </summary>
    static void Gull(Canvas c, float x, float y, float s)
    {
        var g = Col.Hex(0xF4F1E6);
        c.Poly(g, 0.9f, (x - s, y - s * 0.35f), (x, y + s * 0.15f), (x, y + s * 0.4f), (x - s, y - s * 0.1f));
        c.Poly(g, 0.9f, (x, y + s * 0.15f), (x + s, y - s * 0.35f), (x + s, y - s * 0.1f), (x, y + s * 0.4f));
    }

    /// <summary>Screen row of a point <paramref name="z"/> units ahead of the viewer, eye 1 unit above the ground.</summary>
    static float Depth(float z, float horizon) => horizon + (Height - horizon) * 1.2f / z;

    /// <summary>
    /// The share of horizon colour to mix in: 0.55 at the horizon and above, falling evenly to 0 at
    /// reach rows below it. With a reach of 40, 20 rows down gives 0.275.
    /// </summary>
    static float Fog(float y, float horizon, float reach) => 0.55f * Math.Clamp(1 - (y - horizon) / reach, 0, 1);

    /// <summary>
    /// An S-shaped ramp from 0 to 1 with level ends, so colours and slopes join without a visible
    /// kink: 0.25 becomes about 0.16, and 0.5 stays 0.5.
    /// </summary>
    static float Smooth(float t)
    {
        // Outside 0 to 1 the cubic turns back and runs away, so callers may pass larger or smaller
        // values only because of this clamp.
        t = Math.Clamp(t, 0, 1);
        return t * t * (3 - 2 * t);
    }

    static float Sq(float v) => v * v;

    static int StableSeed(string name)
    {
        // FNV-1a: string hashes change per process, the pictures must not.
        uint h = 2166136261;
        // Works on whole UTF-16 characters and relies on the product wrapping round at 32 bits.
        foreach (char ch in name) h = (h ^ ch) * 16777619;
        // Clears the top bit so that the seed is not negative. Changing the hash changes the
        // layout of every scene.
        return (int)(h & 0x7FFFFFFF);
    }

    // ---- Painting ----

    readonly record struct Col(float R, float G, float B)
    {
        /// <summary>
        /// Colour parts are floats where 0 is none and 1 is full. They become bytes in ToRgb, so
        /// many layers can be blended without rounding in between.
        /// </summary>
        public static readonly Col White = new(1, 1, 1), Black = new(0, 0, 0);

        public static Col Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
        public static Col From((byte R, byte G, byte B) c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

        /// <summary>
        /// t = 0 keeps this colour and t = 1 gives o. t is not limited here, so callers keep it in
        /// range.
        /// </summary>
        public Col Mix(Col o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t);
        /// <summary>
        /// Factors above 1 brighten and stop at full, which can shift the hue once one part has
        /// reached 1.
        /// </summary>
        public Col Scale(float k) => new(Math.Min(1, R * k), Math.Min(1, G * k), Math.Min(1, B * k));

        /// <summary>
        /// Hue in degrees, saturation and lightness from 0 to 1. For #E0533B the result is about
        /// 8.7°, 0.73 and 0.55.
        /// </summary>
        public (float H, float S, float L) Hsl()
        {
            float max = Math.Max(R, Math.Max(G, B)), min = Math.Min(R, Math.Min(G, B)), l = (max + min) / 2;
            // Greys have no hue, and the divisions below would be by zero or nearly so.
            if (max - min < 1e-5f) return (0, 0, l);
            float d = max - min, s = l > 0.5f ? d / (2 - max - min) : d / (max + min);
            // The largest part picks a third of the colour circle and the other two the place
            // within it. Adding 6 when green is below blue keeps the hue from going negative.
            float h = max == R ? (G - B) / d + (G < B ? 6 : 0) : max == G ? (B - R) / d + 2 : (R - G) / d + 4;
            return (h * 60, s, l);
        }

        public static Col FromHsl(float h, float s, float l)
        {
            float q = l < 0.5f ? l * (1 + s) : l + s - l * s, p = 2 * l - q;
            float Hue(float t)
            {
                // Wraps t into 0 to 1, also from below: blue is asked for a third of a turn
                // earlier, so -0.33 becomes 0.67.
                t = ((t % 1) + 1) % 1;
                return t < 1 / 6f ? p + (q - p) * 6 * t : t < 0.5f ? q : t < 2 / 3f ? p + (q - p) * (2 / 3f - t) * 6 : p;
            }
            float hh = h / 360;
            // Red, green and blue read one and the same curve, a third of a turn apart.
            return new Col(Hue(hh + 1 / 3f), Hue(hh), Hue(hh - 1 / 3f));
        }
    }

    /// <summary>An RGB canvas with anti-aliased convex shapes: coverage comes from the distance to the edges.</summary>
    /// <remarks>Paints only the rows from <paramref name="clipTop"/> to <paramref name="clipBottom"/> of the shared
    /// pixels, so several bands of one picture can be painted at once.</remarks>
    sealed class Canvas(int width, Col[] px, int clipTop, int clipBottom)
    {

        /// <summary>
        /// Writes opaque pixels without soft edges: fractional borders are rounded outwards to
        /// whole pixels. The colour function gets pixel centres, hence the 0.5.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Fill(float x0, float y0, float x1, float y1, Func<float, float, Col> color)
        {
            int ya = Math.Max(clipTop, (int)y0), yb = Math.Min(clipBottom, (int)MathF.Ceiling(y1));
            int xa = Math.Max(0, (int)x0), xb = Math.Min(width, (int)MathF.Ceiling(x1));
            for (int y = ya; y < yb; y++)
            for (int x = xa; x < xb; x++)
                px[y * width + x] = color(x + 0.5f, y + 0.5f);
        }

        /// <summary>Fills from the curve <paramref name="top"/> down to <paramref name="bottom"/>, smoothing only the top edge.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void FillBelow(float x0, float x1, Func<float, float> top, float bottom, Func<float, float, Col> color)
        {
            int xa = Math.Max(0, (int)x0), xb = Math.Min(width, (int)MathF.Ceiling(x1));
            // The lower edge is hard and rounded up; scenes run it to the picture's edge or paint
            // over it.
            int yb = Math.Min(clipBottom, (int)MathF.Ceiling(bottom));
            for (int x = xa; x < xb; x++)
            {
                float cx = x + 0.5f, t = top(cx);
                // The slope widens the soft edge so steep facets stay smooth.
                float slope = MathF.Abs(top(cx + 0.5f) - top(cx - 0.5f));
                // The edge is measured vertically, so a slanted curve needs more rows for an
                // equally soft look: a slope of 1 gives 1.41 rows.
                float soft = MathF.Sqrt(1 + slope * slope);
                for (int y = Math.Max(clipTop, (int)(t - soft)); y < yb; y++)
                {
                    // A pixel whose centre lies on the curve is half covered; coverage is full
                    // half a soft width below it and zero half a soft width above.
                    float a = Math.Clamp((y + 0.5f - t) / soft + 0.5f, 0, 1);
                    if (a > 0) Blend(x, y, color(cx, y + 0.5f), a);
                }
            }
        }

        /// <summary>
        /// Going through Poly gives soft edges at fractional positions: a bar from row 10 to 10.8
        /// covers row 10 by 80 %.
        /// </summary>
        public void Rect(float x0, float y0, float x1, float y1, Col c, float alpha) => Poly(c, alpha, (x0, y0), (x1, y0), (x1, y1), (x0, y1));

        /// <summary>A convex polygon, in either winding.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Poly(Col c, float alpha, params ReadOnlySpan<(float X, float Y)> pts)
        {
            int n = pts.Length;
            Span<float> nx = stackalloc float[n], ny = stackalloc float[n], off = stackalloc float[n];
            float area = 0, minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            for (int i = 0; i < n; i++)
            {
                var (ax, ay) = pts[i];
                var (bx, by) = pts[(i + 1) % n];
                // Adds up twice the signed area of the polygon. Its sign tells the winding, which
                // the next loop needs to point the normals outwards.
                area += ax * by - bx * ay;
                minX = Math.Min(minX, ax); maxX = Math.Max(maxX, ax); minY = Math.Min(minY, ay); maxY = Math.Max(maxY, ay);
            }
            float sign = area >= 0 ? 1 : -1;
            int edges = 0;
            for (int i = 0; i < n; i++)
            {
                var (ax, ay) = pts[i];
                var (bx, by) = pts[(i + 1) % n];
                float ex = bx - ax, ey = by - ay, len = MathF.Sqrt(ex * ex + ey * ey);
                // Repeated points make an edge without length, which has no direction; it is
                // skipped, not divided by zero.
                if (len < 1e-4f) continue;
                // Outward normal of the edge.
                float ux = ey / len * sign, uy = -ex / len * sign;
                // Stores the edge as a line so that nx * x + ny * y - off is the distance from it
                // in pixels, negative on the inside.
                nx[edges] = ux; ny[edges] = uy; off[edges] = ux * ax + uy * ay;
                edges++;
            }
            // Fewer than three real edges enclose nothing.
            if (edges < 3) return;
            // The box is one pixel wider than the shape because the soft edge reaches half a pixel
            // outside it.
            int xa = Math.Max(0, (int)MathF.Floor(minX - 1)), xb = Math.Min(width, (int)MathF.Ceiling(maxX + 1));
            int ya = Math.Max(clipTop, (int)MathF.Floor(minY - 1)), yb = Math.Min(clipBottom, (int)MathF.Ceiling(maxY + 1));
            for (int y = ya; y < yb; y++)
            {
                float sy = y + 0.5f, lo = xa, hi = xb;
                // Narrow the row to where some edge still lets coverage through; thin slanted shapes have wide boxes.
                for (int e = 0; e < edges; e++)
                {
                    // Coverage ends half a pixel outside an edge. Solving nx * x + ny * sy - off =
                    // 0.5 for x gives rest / nx, an upper limit for edges facing right and a lower
                    // one for edges facing left.
                    float rest = 0.5f + off[e] - ny[e] * sy;
                    if (nx[e] > 1e-6f) hi = Math.Min(hi, rest / nx[e]);
                    else if (nx[e] < -1e-6f) lo = Math.Max(lo, rest / nx[e]);
                    else if (rest < 0) { hi = lo - 1; break; }
                }
                // Goes from pixel centres back to pixel numbers, rounded outwards. This merely
                // saves work: the exact test below still decides about the pixel, and if hi fell
                // well below lo the loop does not run.
                int x0 = Math.Max(xa, (int)MathF.Floor(lo - 0.5f)), x1 = Math.Min(xb, (int)MathF.Ceiling(hi + 0.5f));
                for (int x = x0; x < x1; x++)
                {
                    float sx = x + 0.5f, d = float.MinValue;
                    // The edge that the point is furthest outside of decides, so a point counts as
                    // inside when it is inside them all. That holds for convex shapes; others need
                    // to be split.
                    for (int e = 0; e < edges; e++) d = Math.Max(d, nx[e] * sx + ny[e] * sy - off[e]);
                    // Fully covered from half a pixel inside, half covered on the edge, empty from
                    // half a pixel outside.
                    float a = Math.Clamp(0.5f - d, 0, 1);
                    if (a > 0) Blend(x, y, c, a * alpha);
                }
            }
        }

        public void Circle(float cx, float cy, float r, Col c, float alpha) => Ellipse(cx, cy, r, r, c, alpha);

        /// <summary>
        /// Neither radius may be zero, since the offsets are divided by them.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Ellipse(float cx, float cy, float rx, float ry, Col c, float alpha)
        {
            int xa = Math.Max(0, (int)(cx - rx - 1)), xb = Math.Min(width, (int)MathF.Ceiling(cx + rx + 1));
            int ya = Math.Max(clipTop, (int)(cy - ry - 1)), yb = Math.Min(clipBottom, (int)MathF.Ceiling(cy + ry + 1));
            float k = Math.Min(rx, ry);
            for (int y = ya; y < yb; y++)
            for (int x = xa; x < xb; x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                // The scaled distance from the outline is turned into pixels by the smaller
                // radius. That is exact for a circle; a flat ellipse gets a softer edge at its
                // long ends.
                float d = (MathF.Sqrt(dx * dx + dy * dy) - 1) * k;
                float a = Math.Clamp(0.5f - d, 0, 1);
                if (a > 0) Blend(x, y, c, a * alpha);
            }
        }

        /// <summary>
        /// Replaces whole rows with one colour each, without blending, and asks for the colour once
        /// per row.
        /// </summary>
        public void FillRows(int y0, int y1, Func<float, Col> color)
        {
            for (int y = Math.Max(clipTop, y0); y < Math.Min(clipBottom, y1); y++) Array.Fill(px, color(y + 0.5f), y * width, width);
        }

        /// <summary>A wide light falling off like a bell curve, e.g. the sky around the sun.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Haze(float cx, float cy, float r, Col c, float strength)
        {
            // (1 - q)³ of the squared distance: close to a bell curve, zero at 1.4 radii and far cheaper than exp.
            float reach = r * 1.4f;
            int xa = Math.Max(0, (int)(cx - reach)), xb = Math.Min(width, (int)MathF.Ceiling(cx + reach));
            int ya = Math.Max(clipTop, (int)(cy - reach)), yb = Math.Min(clipBottom, (int)MathF.Ceiling(cy + reach));
            float k = 1f / (reach * reach);
            for (int y = ya; y < yb; y++)
            for (int x = xa; x < xb; x++)
            {
                // q is 1 in the centre and 0 at reach; halfway out it is 0.75, which leaves about
                // 42 % of the strength.
                float q = 1 - k * (Sq(x + 0.5f - cx) + Sq(y + 0.5f - cy));
                if (q > 0) Blend(x, y, c, strength * q * q * q);
            }
        }

        /// <summary>A soft round light that fades out at <paramref name="r"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Glow(float cx, float cy, float r, Col c, float strength)
        {
            int xa = Math.Max(0, (int)(cx - r)), xb = Math.Min(width, (int)MathF.Ceiling(cx + r));
            int ya = Math.Max(clipTop, (int)(cy - r)), yb = Math.Min(clipBottom, (int)MathF.Ceiling(cy + r));
            for (int y = ya; y < yb; y++)
            for (int x = xa; x < xb; x++)
            {
                // Distance as a share of r, so r must not be zero. The light falls with the square
                // of what remains: halfway out a quarter of the strength is left.
                float d = MathF.Sqrt(Sq(x + 0.5f - cx) + Sq(y + 0.5f - cy)) / r;
                if (d < 1) Blend(x, y, c, strength * Sq(1 - d));
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Cloud(float cx, float cy, float w, Col c, float alpha)
        {
            // Painted into a mask first, so overlapping puffs do not darken each other's edges.
            int xa = Math.Max(0, (int)(cx - w * 0.6f)), xb = Math.Min(width, (int)(cx + w * 0.6f) + 1);
            int ya = Math.Max(clipTop, (int)(cy - w * 0.3f)), yb = Math.Min(clipBottom, (int)(cy + 2));
            for (int y = ya; y < yb; y++)
            for (int x = xa; x < xb; x++)
            {
                float sx = x + 0.5f, sy = y + 0.5f, cover = 0;
                // The largest coverage of the three discs wins, so an overlap is as see-through as
                // a single puff.
                cover = Math.Max(cover, Disc(sx, sy, cx - w * 0.28f, cy - w * 0.06f, w * 0.16f));
                cover = Math.Max(cover, Disc(sx, sy, cx, cy - w * 0.13f, w * 0.22f));
                cover = Math.Max(cover, Disc(sx, sy, cx + w * 0.26f, cy - w * 0.07f, w * 0.15f));
                cover = Math.Min(cover, Math.Clamp(cy - sy + 0.5f, 0, 1)); // flat base
                if (cover > 0) Blend(x, y, c, cover * alpha);
            }
        }

        /// <summary>
        /// How much of a pixel the disc covers, from the distance between the pixel's centre and
        /// the rim; half when the centre lies on the rim.
        /// </summary>
        static float Disc(float x, float y, float cx, float cy, float r) => Math.Clamp(r - MathF.Sqrt(Sq(x - cx) + Sq(y - cy)) + 0.5f, 0, 1);

        /// <summary>
        /// Does not check x and y. The drawing methods clip to the width and to the band's rows
        /// first, and that is also what keeps the bands out of each other's pixels.
        /// </summary>
        void Blend(int x, int y, Col c, float a)
        {
            ref var p = ref px[y * width + x];
            p = p.Mix(c, a);
        }

        /// <summary>The picture as bytes, darkened towards the corners to hold the eye in the middle.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static byte[] ToRgb(Col[] px, int width, int height)
        {
            // The table already holds the factor times 255, so one multiplication both darkens a
            // colour part and brings it to byte range.
            var shade = Vignette(width, height);
            var rgb = new byte[px.Length * 3];
            for (int i = 0; i < px.Length; i++)
            {
                var p = px[i];
                float k = shade[i];
                rgb[i * 3] = Byte(p.R * k);
                rgb[i * 3 + 1] = Byte(p.G * k);
                rgb[i * 3 + 2] = Byte(p.B * k);
            }
            return rgb;
        }

        // Every picture has the same size, so the darkening is worked out once.
        static float[]? vignette;

        static float[] Vignette(int width, int height)
        {
            // Pictures may be painted at the same time, so the field is read once into a local.
            // Two threads finding it empty both build the same table, and it is stored only when
            // filled, so it does not matter whose stays.
            var v = vignette;
            if (v is not null && v.Length == width * height) return v;
            v = new float[width * height];
            for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Positions run from -1 to 1 with 0 in the middle, whatever the picture's shape.
                float dx = (x + 0.5f) / width * 2 - 1, dy = (y + 0.5f) / height * 2 - 1;
                float r = MathF.Sqrt(dx * dx * 0.8f + dy * dy * 0.9f);
                // Nothing is darkened up to r = 0.55, and the full strength is reached at 1.3,
                // which is where the corners lie: 255 * 0.62 is about 158.
                v[y * width + x] = 255 * (1 - VignetteStrength * Smooth((r - 0.55f) / 0.75f));
            }
            return vignette = v;
        }

        /// <summary>
        /// Limits first and then rounds to the nearest number, as a plain cast would cut off the
        /// fraction and could not hold values beyond 255.
        /// </summary>
        static byte Byte(float v) => v <= 0 ? (byte)0 : v >= 255 ? (byte)255 : (byte)(v + 0.5f);
    }
}
