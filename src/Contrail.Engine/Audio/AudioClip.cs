namespace Contrail.Engine.Audio;

/// <summary>A mono sound as samples in -1..1.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    private static int _nextId;

    public int Id { get; } = Interlocked.Increment(ref _nextId);

    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int SampleRate { get; } = sampleRate;

    public float Length => SampleRate <= 0 ? 0f : (float)Samples.Length / SampleRate;
}
