using Contrail.Engine.Core;

namespace Contrail.Engine.Audio;

/// <summary>Plays one clip. Playing continues in real time; a non-looping clip stops at its end.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public float Volume { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>Counts calls of <see cref="Play"/>, so a test or a backend can tell a restart from a running sound.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip is null || IsDestroyed)
        {
            return;
        }

        PlaybackTime = 0f;
        IsPlaying = true;
        IsPaused = false;
        PlayCount++;
        World.Audio.Started(this);
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        IsPaused = true;
        World.Audio.Paused(this);
    }

    public void UnPause()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        IsPlaying = true;
        World.Audio.Resumed(this);
    }

    public void Stop()
    {
        if (!IsPlaying && !IsPaused)
        {
            return;
        }

        IsPlaying = false;
        IsPaused = false;
        World.Audio.Stopped(this);
    }

    protected override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    /// <summary>Moves playback on; false when the clip has ended.</summary>
    internal bool Advance(float realDelta)
    {
        if (!IsPlaying || Clip is null)
        {
            return false;
        }

        PlaybackTime += realDelta;
        if (PlaybackTime < Clip.Length)
        {
            return true;
        }

        if (Loop && Clip.Length > 0f)
        {
            PlaybackTime %= Clip.Length;
            return true;
        }

        IsPlaying = false;
        return false;
    }
}
