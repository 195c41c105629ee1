namespace Contrail.Engine.Audio;

/// <summary>The device that makes the sources heard. Headless worlds have none.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Called once a frame with the listener's volume, so the device can follow volume changes.</summary>
    void Update(float listenerVolume);
}
