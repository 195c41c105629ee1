namespace Contrail.Engine.Audio;

/// <summary>
/// A mono sound as samples in -1..1. A sound of known length may be made later: its samples are
/// made on their first read (or on a worker, from <see cref="PrepareInBackground"/>), so sounds
/// that are only heard in play cost nothing before the first frame.
/// </summary>
public sealed class AudioClip
{
    private static int _nextId;

    private readonly float[]? _samples;

    private readonly Lazy<float[]>? _making;

    public AudioClip(string name, float[] samples, int sampleRate)
        : this(name, (samples ?? throw new ArgumentNullException(nameof(samples))).Length, sampleRate)
    {
        _samples = samples;
    }

    /// <summary>A sound whose samples <paramref name="make"/> makes when they are first needed; it must answer <paramref name="sampleCount"/> of them.</summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<float[]> make)
        : this(name, sampleCount, sampleRate)
    {
        ArgumentNullException.ThrowIfNull(make);
        _making = new Lazy<float[]>(
            () =>
            {
                var samples = make();
                if (samples is null || samples.Length != sampleCount)
                {
                    throw new ArgumentException($"Sound '{name}' needs {sampleCount} samples.", nameof(make));
                }

                return samples;
            },
            LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private AudioClip(string name, int sampleCount, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        Name = name;
        SampleCount = sampleCount;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>The samples; a sound made later is made here, once, on its first read.</summary>
    public float[] Samples => _samples ?? _making!.Value;

    public int SampleCount { get; }

    public int SampleRate { get; }

    public float Length => SampleRate <= 0 ? 0f : (float)SampleCount / SampleRate;

    /// <summary>
    /// Starts making the samples on a worker thread and returns at once; a reader that comes first
    /// makes them itself or waits for the worker, and a fault is kept and thrown to every reader.
    /// </summary>
    public void PrepareInBackground()
    {
        if (_making is null || _making.IsValueCreated)
        {
            return;
        }

        ThreadPool.UnsafeQueueUserWorkItem(
            static clip =>
            {
                try
                {
                    _ = clip.Samples;
                }
                catch (Exception)
                {
                    // Kept by the lazy making: the reader that needs the samples meets it.
                }
            },
            this,
            preferLocal: false);
    }
}
