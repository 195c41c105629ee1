using Contrail.Engine.Audio;
using Contrail.Engine.Logging;
using Raylib_cs;

namespace Contrail.Desktop.Audio;

/// <summary>
/// Plays the world's sources on the sound device. Each clip is uploaded once, as 16-bit mono, and
/// each source plays its own alias of it, so two sources of one clip pause and stop on their own.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const string NoDeviceMessage = "Audio: no output device; running silent.";

    private readonly Dictionary<int, Sound?> _clips = [];
    private readonly Dictionary<AudioSource, (int ClipId, Sound Alias)> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = [];
    private float _listenerVolume = 1f;
    private bool _disposed;

    private RaylibAudio()
    {
    }

    /// <summary>Opens the sound device; null, with one warning in the log, when the machine has none.</summary>
    public static RaylibAudio? TryOpen()
    {
        if (SoundDeviceProbe.WhyNoDevice() is { } why)
        {
            // Not even tried: the attempt would fill the console with the sound library's complaints.
            Log.Info("Audio: " + why);
            Log.Warning(NoDeviceMessage);
            return null;
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning(NoDeviceMessage);
            return null;
        }

        Log.Info("Audio: output device ready.");
        return new RaylibAudio();
    }

    /// <summary>Samples in -1..1 as 16-bit integers; anything outside is clipped, and a NaN is silence.</summary>
    public static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            pcm[i] = float.IsNaN(s) ? (short)0 : (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }

        return pcm;
    }

    public void Play(AudioSource source)
    {
        if (VoiceFor(source) is not { } alias)
        {
            return;
        }

        Raylib.SetSoundVolume(alias, VolumeOf(source));
        Raylib.PlaySound(alias);
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            Raylib.PauseSound(voice.Alias);
        }
    }

    public void Resume(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            Raylib.ResumeSound(voice.Alias);
        }
    }

    public void Stop(AudioSource source)
    {
        if (_voices.TryGetValue(source, out var voice))
        {
            Raylib.StopSound(voice.Alias);
        }
    }

    public void Update(float listenerVolume)
    {
        _listenerVolume = listenerVolume;
        foreach (var (source, voice) in _voices)
        {
            if (source.IsDestroyed)
            {
                _gone.Add(source);
                continue;
            }

            Raylib.SetSoundVolume(voice.Alias, VolumeOf(source));

            // The device plays a clip once; the engine keeps a looping source playing, so start it again.
            if (source.IsPlaying && source.Loop && !Raylib.IsSoundPlaying(voice.Alias))
            {
                Raylib.PlaySound(voice.Alias);
            }
        }

        foreach (var source in _gone)
        {
            var alias = _voices[source].Alias;
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            _voices.Remove(source);
        }

        _gone.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var voice in _voices.Values)
        {
            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
        }

        _voices.Clear();
        foreach (var sound in _clips.Values)
        {
            if (sound is { } s)
            {
                Raylib.UnloadSound(s);
            }
        }

        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private float VolumeOf(AudioSource source) => Math.Clamp(source.Volume, 0f, 1f) * _listenerVolume;

    /// <summary>The source's own alias of its clip, made (or remade, when the clip changed) on demand.</summary>
    private Sound? VoiceFor(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null || SoundOf(clip) is not { } sound)
        {
            return null;
        }

        if (_voices.TryGetValue(source, out var voice))
        {
            if (voice.ClipId == clip.Id)
            {
                return voice.Alias;
            }

            Raylib.StopSound(voice.Alias);
            Raylib.UnloadSoundAlias(voice.Alias);
        }

        var alias = Raylib.LoadSoundAlias(sound);
        _voices[source] = (clip.Id, alias);
        return alias;
    }

    private Sound? SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.Id, out var cached))
        {
            return cached;
        }

        Sound? sound = null;
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            Log.Warning($"Audio: the clip \"{clip.Name}\" has no samples; it plays silent.");
        }
        else
        {
            var pcm = ToPcm16(clip.Samples);
            fixed (short* data = pcm)
            {
                // The device copies the samples into its own buffer; the wave only borrows the array.
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
        }

        _clips[clip.Id] = sound;
        return sound;
    }
}
