/*
 * Synthesises each voice's cry in code when its list is first read, then keeps the list, so later
 * readers share the same clips. A noisy sawtooth runs through two resonant filters, is shaped by
 * an envelope and scaled to a common peak.
 */
using SmallCity.Platform;

namespace SmallCity.Combat;

/// <summary>Death cries made at start-up: a short voiced "ah" falling in pitch, at a few voices.</summary>
public static class DeathCries
{
    const int Rate = 22050;
    static List<AudioClip>? men, officers;

    public static List<AudioClip> Pedestrians => men ??= [Cry("cry low", 130, 1), Cry("cry mid", 175, 2), Cry("cry high", 230, 3)];
    public static List<AudioClip> Police => officers ??= [Cry("officer cry", 115, 4), Cry("officer groan", 95, 5)];

    static AudioClip Cry(string name, float pitch, int seed)
    {
        float length = 0.55f;
        var buffer = new float[(int)(length * Rate)];
        var rng = new Random(seed);
        double phase = 0;
        float b1 = 0, b2 = 0, c1 = 0, c2 = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            // The voice breaks upward, then falls away.
            float f = pitch * (1.25f - 0.55f * t / length) * (1 + 0.02f * MathF.Sin(t * 38f));
            // Summing the phase per sample keeps the wave continuous as the pitch slides: 130
            // starts near 162 Hz and ends near 91.
            phase += f / Rate;
            float saw = (float)(2 * (phase - Math.Floor(phase)) - 1) + 0.15f * ((float)rng.NextDouble() * 2 - 1);
            // Two formants of an open vowel, as resonant filters.
            float y1 = Resonate(saw, 800, 80, ref b1, ref b2);
            float y2 = Resonate(saw, 1200, 120, ref c1, ref c2);
            // Rises over 20 ms to avoid a click, while the decay brings it to about 0.17 by the
            // end.
            float env = MathF.Min(1, t / 0.02f) * MathF.Exp(-3.2f * t);
            buffer[i] = (y1 + 0.6f * y2) * env;
        }
        // The tiny floor keeps a silent buffer from dividing by zero.
        float peak = 1e-6f;
        foreach (var v in buffer) peak = MathF.Max(peak, MathF.Abs(v));
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= 0.7f / peak;
        return new AudioClip(name, buffer, Rate);
    }

    /// <summary>
    /// y1 and y2 carry the last two outputs, so each filter needs its own pair and samples in
    /// order.
    /// </summary>
    static float Resonate(float x, float freq, float bandwidth, ref float y1, ref float y2)
    {
        // Stays below 1 for a positive bandwidth, so the ringing dies out.
        float r = MathF.Exp(-MathF.PI * bandwidth / Rate);
        float a1 = 2 * r * MathF.Cos(2 * MathF.PI * freq / Rate), a2 = -r * r;
        float y = (1 - r) * x + a1 * y1 + a2 * y2;
        y2 = y1;
        y1 = y;
        return y;
    }
}
