using Contrail.Engine.Audio;

namespace Contrail.Content.Sounds;

/// <summary>
/// The game's sounds, synthesised in code: short tones and filtered noise bursts with envelopes.
/// Each clip is made once and shared.
/// </summary>
public static class GameSounds
{
    public const int SAMPLE_RATE = 22050;

    private static readonly Dictionary<string, AudioClip> Cache = [];

    /// <summary>A short woody tick for every button.</summary>
    public static AudioClip ButtonClick() => Cached("click", 0.5f, 0.06f, s =>
    {
        AddTone(s, 0f, 0.05f, 1200f, 0.35f, decay: 60f);
        AddNoise(s, 0f, 0.02f, 0.25f, decay: 200f, smoothing: 0.5f, seed: 1);
    });

    /// <summary>Two bright bell notes rising a fifth: a point picked up.</summary>
    public static AudioClip DiamondChime() => Cached("diamond", 0.7f, 0.45f, s =>
    {
        Bell(s, 0f, 0.35f, 1318.5f, 0.32f);
        Bell(s, 0.08f, 0.37f, 1975.5f, 0.28f);
    });

    /// <summary>A shimmering rising sweep: the shield is up.</summary>
    public static AudioClip ShieldBonus() => Cached("shield", 0.6f, 0.6f, s =>
    {
        Sweep(s, 0f, 0.55f, 440f, 1320f, 0.3f);
        Sweep(s, 0.03f, 0.52f, 660f, 1980f, 0.15f);
    });

    /// <summary>A low boom with a noisy crackle that dies away.</summary>
    public static AudioClip Explosion() => Cached("explosion", 0.9f, 0.9f, s =>
    {
        AddNoise(s, 0f, 0.85f, 0.6f, decay: 5f, smoothing: 0.92f, seed: 7);
        AddNoise(s, 0f, 0.25f, 0.25f, decay: 14f, smoothing: 0.3f, seed: 8);
        Sweep(s, 0f, 0.5f, 110f, 40f, 0.45f);
    });

    /// <summary>Four descending notes and a held low one.</summary>
    public static AudioClip GameOverJingle() => Cached("gameover", 0.7f, 1.5f, s =>
    {
        float[] notes = [659.25f, 587.33f, 523.25f, 493.88f];
        for (var i = 0; i < notes.Length; i++)
        {
            AddTone(s, i * 0.18f, 0.22f, notes[i], 0.25f, decay: 6f, square: 0.3f);
        }

        AddTone(s, 0.72f, 0.75f, 392f, 0.28f, decay: 3f, square: 0.3f);
        AddTone(s, 0.72f, 0.75f, 196f, 0.15f, decay: 3f);
    });

    /// <summary>A soft noise tap.</summary>
    public static AudioClip Step() => Cached("step", 0.4f, 0.08f, s =>
    {
        AddNoise(s, 0f, 0.07f, 0.3f, decay: 60f, smoothing: 0.8f, seed: 3);
    });

    /// <summary>A falling whistle.</summary>
    public static AudioClip Drop() => Cached("drop", 0.5f, 0.4f, s =>
    {
        Sweep(s, 0f, 0.38f, 900f, 300f, 0.25f);
    });

    /// <summary>A dull thump.</summary>
    public static AudioClip Thump() => Cached("thump", 0.6f, 0.25f, s =>
    {
        Sweep(s, 0f, 0.22f, 160f, 60f, 0.5f);
        AddNoise(s, 0f, 0.05f, 0.2f, decay: 80f, smoothing: 0.85f, seed: 5);
    });

    /// <summary>
    /// The sound <paramref name="seconds"/> long that <paramref name="make"/> writes into a silent
    /// buffer, brought to <paramref name="peak"/>: made once and shared, on a worker from the moment
    /// it is first asked for, so the scene is built without waiting for its sounds.
    /// </summary>
    private static AudioClip Cached(string name, float peak, float seconds, Action<float[]> make)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out var clip))
            {
                clip = new AudioClip(name, SampleCount(seconds), SAMPLE_RATE, () =>
                {
                    var samples = Buffer(seconds);
                    make(samples);
                    Normalise(samples, peak);
                    return samples;
                });
                clip.PrepareInBackground();
                Cache[name] = clip;
            }

            return clip;
        }
    }

    private static int SampleCount(float seconds) => (int)(seconds * SAMPLE_RATE);

    private static float[] Buffer(float seconds) => new float[SampleCount(seconds)];

    /// <summary>A sine (optionally mixed with a square) with a 3 ms attack and an exponential decay.</summary>
    private static void AddTone(float[] s, float start, float length, float frequency, float volume, float decay, float square = 0f)
    {
        var from = (int)(start * SAMPLE_RATE);
        var count = (int)(length * SAMPLE_RATE);
        for (var i = 0; i < count && from + i < s.Length; i++)
        {
            var t = i / (float)SAMPLE_RATE;
            var phase = MathF.Tau * frequency * t;
            var wave = (MathF.Sin(phase) * (1f - square)) + (MathF.Sign(MathF.Sin(phase)) * square * 0.5f);
            s[from + i] += wave * volume * Envelope(t, length, decay);
        }
    }

    /// <summary>A bell: the tone with a quieter, faster-fading overtone.</summary>
    private static void Bell(float[] s, float start, float length, float frequency, float volume)
    {
        AddTone(s, start, length, frequency, volume, decay: 9f);
        AddTone(s, start, length, frequency * 2.76f, volume * 0.3f, decay: 18f);
    }

    /// <summary>A sine gliding from one pitch to another, fading in and out.</summary>
    private static void Sweep(float[] s, float start, float length, float fromHz, float toHz, float volume)
    {
        var from = (int)(start * SAMPLE_RATE);
        var count = (int)(length * SAMPLE_RATE);
        var phase = 0f;
        for (var i = 0; i < count && from + i < s.Length; i++)
        {
            var u = i / (float)count;
            var frequency = fromHz + ((toHz - fromHz) * u);
            phase += MathF.Tau * frequency / SAMPLE_RATE;
            var window = MathF.Sin(MathF.PI * u);
            s[from + i] += MathF.Sin(phase) * volume * window;
        }
    }

    /// <summary>White noise through a one-pole low-pass (<paramref name="smoothing"/> 0..1), with an exponential decay.</summary>
    private static void AddNoise(float[] s, float start, float length, float volume, float decay, float smoothing, int seed)
    {
        var random = new Random(seed);
        var from = (int)(start * SAMPLE_RATE);
        var count = (int)(length * SAMPLE_RATE);
        var y = 0f;
        for (var i = 0; i < count && from + i < s.Length; i++)
        {
            var x = ((float)random.NextDouble() * 2f) - 1f;
            y = (smoothing * y) + ((1f - smoothing) * x);
            var t = i / (float)SAMPLE_RATE;
            s[from + i] += y * volume * Envelope(t, length, decay) * (1f + (smoothing * 3f));
        }
    }

    private static float Envelope(float t, float length, float decay)
    {
        var attack = MathF.Min(1f, t / 0.003f);
        var release = MathF.Min(1f, (length - t) / 0.01f);
        return attack * MathF.Max(0f, release) * MathF.Exp(-decay * t);
    }

    private static void Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        if (max <= 0f)
        {
            return;
        }

        var gain = peak / max;
        for (var i = 0; i < s.Length; i++)
        {
            s[i] *= gain;
        }
    }
}
