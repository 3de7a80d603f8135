using SmallCity.Platform;

namespace SmallCity.Audio;

/// <summary>
/// Every sound of the game, synthesised by our own code the first time it is asked for and then kept.
/// Loops (music, engines) are built to join up without a click: whole cycles, and no note sounding across the seam.
/// </summary>
public static class SoundBank
{
    public const int Rate = 22050;

    static AudioClip? menuMusic, buttonClick, levelComplete, levelFail, carEngine, bikeEngine, boatEngine, door, gunshot;

    /// <summary>The menu tune: eight bars at 120 beats a minute (16 s), bass, soft chords and a plucked melody.</summary>
    public static AudioClip MenuMusic => menuMusic ??= MakeMenuMusic();
    public static AudioClip ButtonClick => buttonClick ??= MakeButtonClick();
    public static AudioClip LevelComplete => levelComplete ??= MakeLevelComplete();
    public static AudioClip LevelFail => levelFail ??= MakeLevelFail();
    public static AudioClip CarEngine => carEngine ??= MakeEngine("car engine", 40, 0.9f, 7);
    public static AudioClip BikeEngine => bikeEngine ??= MakeEngine("bike engine", 64, 0.6f, 11);
    /// <summary>The outboard: lower and throatier than the bike, with more rumble of the water.</summary>
    public static AudioClip BoatEngine => boatEngine ??= MakeEngine("boat engine", 52, 1.2f, 13);
    public static AudioClip Door => door ??= MakeDoor();
    public static AudioClip Gunshot => gunshot ??= MakeGunshot();

    /// <summary>Builds every clip now, so the first press of a button does not stall on synthesis.</summary>
    public static void Warm()
    {
        _ = MenuMusic; _ = ButtonClick; _ = LevelComplete; _ = LevelFail;
        _ = CarEngine; _ = BikeEngine; _ = BoatEngine; _ = Door; _ = Gunshot;
    }

    // ---- Music ---------------------------------------------------------------------------------

    const float Beat = 0.5f;

    // Melody as (beat in bar, length in beats, midi note) over C – Am – F – G, twice with a variation.
    static readonly (float At, float Len, int Note)[][] Melody =
    {
        new[] { (0f, .5f, 67), (.5f, .5f, 72), (1f, 1f, 76), (2f, .5f, 74), (2.5f, .5f, 72), (3f, 1f, 76) },
        new[] { (0f, 1f, 69), (1f, .5f, 72), (1.5f, .5f, 76), (2f, 2f, 81) },
        new[] { (0f, .5f, 77), (.5f, .5f, 76), (1f, 1f, 72), (2f, 1f, 69), (3f, 1f, 72) },
        new[] { (0f, 1.5f, 74), (1.5f, .5f, 76), (2f, 1f, 74), (3f, 1f, 71) },
        new[] { (0f, .5f, 76), (.5f, .5f, 79), (1f, 1f, 84), (2f, .5f, 83), (2.5f, .5f, 79), (3f, 1f, 76) },
        new[] { (0f, 1f, 81), (1f, .5f, 79), (1.5f, .5f, 76), (2f, 2f, 72) },
        new[] { (0f, 1f, 77), (1f, 1f, 81), (2f, .5f, 79), (2.5f, .5f, 77), (3f, 1f, 76) },
        new[] { (0f, 1f, 74), (1f, 1f, 67), (2f, 2f, 71) },
    };

    static readonly int[][] Chords =
    {
        new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 },
    };

    static AudioClip MakeMenuMusic()
    {
        const int bars = 8;
        float barLength = 4 * Beat;
        var buffer = new float[(int)(bars * barLength * Rate)];
        for (int bar = 0; bar < bars; bar++)
        {
            float t0 = bar * barLength;
            var chord = Chords[bar % 4];
            // Bass on beats 1 and 3, root then fifth.
            AddNote(buffer, t0, Beat * 1.8f, Midi(chord[0] - 24), 0.30f, Bass);
            AddNote(buffer, t0 + 2 * Beat, Beat * 1.8f, Midi(chord[0] - 24 + 7), 0.26f, Bass);
            // Chords held for the bar, fading in and out so nothing crosses into the next one.
            foreach (int note in chord) AddNote(buffer, t0, barLength * 0.96f, Midi(note), 0.07f, Pad);
            foreach (var (at, len, note) in Melody[bar])
                AddNote(buffer, t0 + at * Beat, len * Beat, Midi(note), 0.20f, Pluck);
            // A quiet shaker on the off-beats keeps it moving.
            for (int b = 0; b < 4; b++) AddNoise(buffer, t0 + (b + 0.5f) * Beat, 0.05f, 0.025f, bar * 4 + b);
        }
        Normalise(buffer, 0.6f);
        return new AudioClip("menu music", buffer, Rate);
    }

    delegate float Voice(float phase, float t, float length);

    // Warm, round: a sine with a touch of its octave; quick attack and a steady fade.
    static float Bass(float phase, float t, float length) =>
        (MathF.Sin(phase) + 0.25f * MathF.Sin(2 * phase)) * Envelope(t, length, 0.01f, 0.15f) * MathF.Exp(-1.2f * t);

    static float Pad(float phase, float t, float length) =>
        (MathF.Sin(phase) + 0.3f * MathF.Sin(2 * phase + 0.5f) + 0.1f * MathF.Sin(3 * phase)) * Envelope(t, length, 0.35f, 0.45f);

    static float Pluck(float phase, float t, float length) =>
        (MathF.Sin(phase) + 0.35f * MathF.Sin(2 * phase) + 0.12f * MathF.Sin(3 * phase)) *
        Envelope(t, length, 0.008f, 0.08f) * MathF.Exp(-3.5f * t);

    /// <summary>Rises over <paramref name="attack"/>, falls over <paramref name="release"/> at the end: no clicks.</summary>
    static float Envelope(float t, float length, float attack, float release)
    {
        if (t < 0 || t > length) return 0;
        float a = t < attack ? t / attack : 1;
        float r = length - t < release ? (length - t) / release : 1;
        return a * r;
    }

    static void AddNote(float[] buffer, float start, float length, float frequency, float gain, Voice voice, float bendPerSecond = 0)
    {
        int from = (int)(start * Rate);
        int count = Math.Min((int)(length * Rate), buffer.Length - from);
        float phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float f = frequency * (1 + bendPerSecond * t);
            phase += 2 * MathF.PI * f / Rate;
            if (phase > 2 * MathF.PI) phase -= 2 * MathF.PI;
            buffer[from + i] += gain * voice(phase, t, length);
        }
    }

    static void AddNoise(float[] buffer, float start, float length, float gain, int seed)
    {
        var rng = new Random(seed);
        int from = (int)(start * Rate);
        int count = Math.Min((int)(length * Rate), buffer.Length - from);
        float last = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float n = (float)rng.NextDouble() * 2 - 1;
            float high = n - last; // a crude high-pass: a shaker, not a hiss
            last = n;
            buffer[from + i] += gain * high * MathF.Exp(-60 * t);
        }
    }

    static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    static void Normalise(float[] buffer, float peak)
    {
        float max = 0;
        foreach (float s in buffer) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    // ---- Effects -------------------------------------------------------------------------------

    static AudioClip MakeButtonClick()
    {
        var buffer = new float[(int)(0.06f * Rate)];
        AddNote(buffer, 0, 0.06f, 1700, 0.5f, static (p, t, l) => MathF.Sin(p) * MathF.Exp(-90 * t) * Envelope(t, l, 0.001f, 0.01f));
        AddNote(buffer, 0, 0.04f, 850, 0.3f, static (p, t, l) => MathF.Sin(p) * MathF.Exp(-120 * t) * Envelope(t, l, 0.001f, 0.01f));
        Normalise(buffer, 0.7f);
        return new AudioClip("button click", buffer, Rate);
    }

    // Bright: a few odd harmonics, like a soft square.
    static float Bright(float phase, float t, float length) =>
        (MathF.Sin(phase) + 0.3f * MathF.Sin(3 * phase) + 0.12f * MathF.Sin(5 * phase) + 0.2f * MathF.Sin(2 * phase)) *
        Envelope(t, length, 0.006f, 0.12f) * MathF.Exp(-2.2f * t);

    static AudioClip MakeLevelComplete()
    {
        var buffer = new float[(int)(1.6f * Rate)];
        int[] run = { 72, 76, 79, 84 };
        for (int i = 0; i < run.Length; i++) AddNote(buffer, i * 0.11f, 0.22f, Midi(run[i]), 0.3f, Bright);
        foreach (int note in new[] { 84, 88, 91, 96 }) AddNote(buffer, 0.46f, 1.1f, Midi(note), 0.2f, Bright);
        Normalise(buffer, 0.75f);
        return new AudioClip("level complete", buffer, Rate);
    }

    // Hollow and soft: a triangle-like tone, for the falling notes.
    static float Hollow(float phase, float t, float length) =>
        (MathF.Sin(phase) - MathF.Sin(3 * phase) / 9 + MathF.Sin(5 * phase) / 25) * Envelope(t, length, 0.02f, 0.2f);

    static AudioClip MakeLevelFail()
    {
        var buffer = new float[(int)(1.7f * Rate)];
        int[] fall = { 67, 66, 65 };
        for (int i = 0; i < fall.Length; i++) AddNote(buffer, i * 0.32f, 0.34f, Midi(fall[i]), 0.4f, Hollow);
        AddNote(buffer, 0.96f, 0.72f, Midi(64), 0.45f, Hollow, bendPerSecond: -0.12f);
        Normalise(buffer, 0.7f);
        return new AudioClip("level fail", buffer, Rate);
    }

    /// <summary>A one-second engine loop: whole cycles of a buzzy tone with a firing pulse, and a little rumble.</summary>
    static AudioClip MakeEngine(string name, int frequency, float rumble, int seed)
    {
        var buffer = new float[Rate];
        var rng = new Random(seed);
        float low = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float phase = 2 * MathF.PI * frequency * i / Rate;
            float tone = MathF.Sin(phase) + 0.5f * MathF.Sin(2 * phase) + 0.33f * MathF.Sin(3 * phase) + 0.2f * MathF.Sin(4 * phase);
            float pulse = 0.6f + 0.4f * MathF.Sin(phase / 2); // every other cycle fires harder
            low += 0.05f * (((float)rng.NextDouble() * 2 - 1) - low);
            buffer[i] = tone * pulse * 0.35f + rumble * low;
        }
        Normalise(buffer, 0.5f);
        return new AudioClip(name, buffer, Rate);
    }

    static AudioClip MakeDoor()
    {
        var buffer = new float[(int)(0.4f * Rate)];
        var rng = new Random(3);
        float low = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            low += 0.12f * (((float)rng.NextDouble() * 2 - 1) - low);
            float thump = MathF.Sin(2 * MathF.PI * 85 * t) * MathF.Exp(-14 * t);
            float latch = t < 0.012f ? ((float)rng.NextDouble() * 2 - 1) * (1 - t / 0.012f) : 0;
            buffer[i] = (0.8f * thump + 1.6f * low * MathF.Exp(-25 * t) + 0.3f * latch) * Envelope(t, 0.4f, 0.002f, 0.05f);
        }
        Normalise(buffer, 0.7f);
        return new AudioClip("door", buffer, Rate);
    }

    static AudioClip MakeGunshot()
    {
        var buffer = new float[(int)(0.55f * Rate)];
        var rng = new Random(5);
        float low = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            float t = i / (float)Rate;
            float n = (float)rng.NextDouble() * 2 - 1;
            // The crack darkens as it dies away: the filter closes over time.
            float k = 0.9f * MathF.Exp(-9 * t) + 0.05f;
            low += k * (n - low);
            float boom = MathF.Sin(2 * MathF.PI * (70 - 40 * t) * t) * MathF.Exp(-10 * t);
            buffer[i] = (low * MathF.Exp(-13 * t) + 0.6f * boom) * Envelope(t, 0.55f, 0.0005f, 0.08f);
        }
        Normalise(buffer, 0.85f);
        return new AudioClip("gunshot", buffer, Rate);
    }
}
