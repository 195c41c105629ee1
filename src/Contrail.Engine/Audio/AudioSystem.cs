/*
 * Keeps the list of playing sources and passes each change on to the backend, if one is set. An
 * AudioSource updates its own state first, then reports here; Advance moves every listed source on
 * and drops the ended ones, with or without a backend.
 */
namespace Contrail.Engine.Audio;

/// <summary>The listener volume and the sources that play; playback time advances in real time.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _playing = [];
    private float _listenerVolume = 1f;

    public IAudioBackend? Backend { get; set; }

    /// <summary>The global volume, 0..1, applied to every source.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        // NaN would pass through Math.Clamp unchanged, so it becomes 0 first; 1.5 is stored as 1.
        set => _listenerVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public int PlayingCount => _playing.Count;

    internal void Started(AudioSource source)
    {
        // Play on a source already listed is a restart: a second entry would advance its time
        // twice per call.
        if (!_playing.Contains(source))
        {
            _playing.Add(source);
        }

        Backend?.Play(source);
    }

    internal void Paused(AudioSource source)
    {
        _playing.Remove(source);
        Backend?.Pause(source);
    }

    internal void Resumed(AudioSource source)
    {
        if (!_playing.Contains(source))
        {
            _playing.Add(source);
        }

        Backend?.Resume(source);
    }

    internal void Stopped(AudioSource source)
    {
        _playing.Remove(source);
        Backend?.Stop(source);
    }

    internal void Advance(float realDelta)
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            if (s.Advance(realDelta))
            {
                continue;
            }

            _playing.RemoveAt(i);
            Backend?.Stop(s);
        }

        Backend?.Update(_listenerVolume);
    }
}
