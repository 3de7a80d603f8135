/*
 * Builds the weapons' sounds as sample buffers from sines, seeded noise and exponential decays,
 * with no sound files read. A clip is made on first request and then held in a static field, or in
 * a dictionary for gun reports, so later requests return the same instance. The makers share one
 * pattern: fill a float buffer at the bank's rate, scale it with Normalise, and wrap it in a named
 * clip. Fixed seeds make the noise repeat from run to run.
 */
using SmallCity.Platform;

namespace SmallCity.Audio;

/// <summary>How a gun's report sounds: its body (a falling thump), its crack (filtered noise) and how long it rings.</summary>
public readonly record struct ShotVoice(float Length, float Body, float BodyGain, float Crack, float Decay, int Seed);

/// <summary>
/// The weapons' sounds, synthesised once and kept: a report per gun, the dry click, the reload, the aim rustle, the switch,
/// the pick-up, the hit tick, the kill chime and the blast.
/// </summary>
public static class WeaponSounds
{
    const int Rate = SoundBank.Rate;

    /// <summary>
    /// Record structs compare by value, so two guns whose six voice values are all equal share one
    /// clip.
    /// </summary>
    static readonly Dictionary<ShotVoice, AudioClip> shots = new();
    static AudioClip? dryClick, reload, aim, weaponSwitch, pickUp, hitTick, killChime, blast;

    public static AudioClip Shot(ShotVoice v)
    {
        if (!shots.TryGetValue(v, out var clip)) shots[v] = clip = MakeShot(v);
        return clip;
    }

    public static AudioClip DryClick => dryClick ??= Clicks("dry click", 0.09f, (0f, 2600f, 0.9f));
    public static AudioClip Reload => reload ??= Clicks("reload", 0.7f, (0f, 900f, 0.7f), (0.28f, 1400f, 0.8f), (0.55f, 2200f, 1f));
    public static AudioClip Switch => weaponSwitch ??= Clicks("weapon switch", 0.25f, (0f, 1200f, 0.6f), (0.12f, 1800f, 0.7f));
    public static AudioClip PickUp => pickUp ??= Clicks("pick up", 0.3f, (0f, 700f, 0.6f), (0.1f, 1600f, 0.8f));
    public static AudioClip Aim => aim ??= MakeRustle();
    public static AudioClip HitTick => hitTick ??= Tone("hit tick", 0.07f, 1900f, 0.9f, 60f);
    public static AudioClip KillChime => killChime ??= MakeChime();
    /// <summary>
    /// Reuses the gunshot recipe with a long, low voice; it goes straight to MakeShot, so it is
    /// held in its own field and not in the dictionary.
    /// </summary>
    public static AudioClip Blast => blast ??= MakeShot(new ShotVoice(1.6f, 46f, 1.2f, 0.35f, 3.2f, 77));

    static AudioClip MakeShot(ShotVoice v)
    {
        var buffer = new float[(int)(v.Length * Rate)];
        var rng = new Random(v.Seed);
        float low = 0, phase = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float n = (float)rng.NextDouble() * 2 - 1;
            // The crack darkens as it rings out: the filter closes over time.
            float k = v.Crack * MathF.Exp(-9 * t) + 0.04f;
            // One-pole low-pass: a large k follows the noise closely and sounds bright, a small
            // one smooths it. With Crack 0.35, k starts at 0.39 and sinks towards 0.04.
            low += k * (n - low);
            // The pitch falls to half of Body by the end (46 Hz to 23 Hz for the blast), so phase
            // is summed sample by sample; multiplying the current pitch by t would give a
            // different sweep.
            phase += 2 * MathF.PI * v.Body * (1 - 0.5f * t / v.Length) / Rate;
            float thump = MathF.Sin(phase) * MathF.Exp(-v.Decay * 1.3f * t);
            float attack = MathF.Min(1, t / 0.0006f);
            // Fades the last 60 ms so the clip does not end on a jump, which would be heard as a
            // click.
            float tail = MathF.Min(1, (v.Length - t) / 0.06f);
            buffer[i] = (low * MathF.Exp(-v.Decay * t) + v.BodyGain * thump) * attack * tail;
        }
        Normalise(buffer, 0.85f);
        return new AudioClip("gunshot", buffer, Rate);
    }

    static AudioClip Clicks(string name, float length, params (float At, float Pitch, float Gain)[] clicks)
    {
        var buffer = new float[(int)(length * Rate)];
        int seed = name.Length * 31;
        foreach (var (at, pitch, gain) in clicks)
        {
            // Each click takes the next seed, so the clicks within one sound have different noise.
            var rng = new Random(seed++);
            int from = (int)(at * Rate);
            // A click lasts at most 50 ms and is cut at the buffer's end; by then the ring has
            // decayed to about exp(-6), or 0.25%.
            for (int i = from; i < buffer.Length && i < from + (int)(0.05f * Rate); i++)
            {
                float t = (i - from) / (float)Rate;
                float ring = MathF.Sin(2 * MathF.PI * pitch * t) * MathF.Exp(-120 * t);
                float tick = ((float)rng.NextDouble() * 2 - 1) * MathF.Exp(-400 * t);
                buffer[i] += gain * (0.6f * ring + 0.5f * tick);
            }
        }
        Normalise(buffer, 0.7f);
        return new AudioClip(name, buffer, Rate);
    }

    static AudioClip MakeRustle()
    {
        var buffer = new float[(int)(0.22f * Rate)];
        var rng = new Random(12);
        float low = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            low += 0.25f * (((float)rng.NextDouble() * 2 - 1) - low);
            // Half a sine over the clip, squared below, swells from silence and back; its 0.22
            // must match the buffer's length.
            float env = MathF.Sin(MathF.PI * t / 0.22f);
            buffer[i] = low * env * env;
        }
        Normalise(buffer, 0.4f);
        return new AudioClip("aim", buffer, Rate);
    }

    static AudioClip Tone(string name, float length, float pitch, float gain, float decay)
    {
        var buffer = new float[(int)(length * Rate)];
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            // Normalise rescales the peak afterwards, so gain does not change the final loudness
            // here.
            buffer[i] = gain * MathF.Sin(2 * MathF.PI * pitch * t) * MathF.Exp(-decay * t) * MathF.Min(1, (length - t) / 0.01f);
        }
        Normalise(buffer, 0.6f);
        return new AudioClip(name, buffer, Rate);
    }

    // Two rising bell notes: a kill reads apart from the single tick of a hit.
    static AudioClip MakeChime()
    {
        const float length = 0.45f;
        var buffer = new float[(int)(length * Rate)];
        foreach (var (at, pitch) in new[] { (0f, 1318.5f), (0.11f, 1975.5f) })
        {
            int from = (int)(at * Rate);
            for (int i = from; i < buffer.Length; i++)
            {
                float t = (i - from) / (float)Rate;
                float bell = MathF.Sin(2 * MathF.PI * pitch * t) + 0.35f * MathF.Sin(2 * MathF.PI * pitch * 2.76f * t);
                // Added, not assigned, because the second note starts at 0.11 s while the first
                // still rings.
                buffer[i] += 0.5f * bell * MathF.Exp(-9 * t);
            }
        }
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= MathF.Min(1, (buffer.Length - i) / (0.02f * Rate));
        Normalise(buffer, 0.6f);
        return new AudioClip("kill chime", buffer, Rate);
    }

    static void Normalise(float[] buffer, float peak)
    {
        float max = 0;
        foreach (float s in buffer) max = Math.Max(max, Math.Abs(s));
        // A silent or empty buffer is left as it is, which avoids dividing by zero.
        if (max < 1e-6f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }
}
