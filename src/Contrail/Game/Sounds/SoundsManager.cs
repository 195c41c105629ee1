/*
 * Plays the game's sounds through one shared instance, set in Awake. The one-shot methods each
 * pass their source to PlayAudioSource, which the game-over routine also calls directly. Footsteps
 * are handled apart, because they are started and paused according to whether they are already
 * playing. A separate routine raises a flag for a short time.
 */
using System.Collections;
using Contrail.Engine.Audio;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;

namespace Contrail.Game.Sounds;

/// <summary>The game's sound sources, and one operation per sound.</summary>
public sealed class SoundsManager : Component
{
    public AudioSource? FootStepsAudioSource;
    public AudioSource? RopeDropAudioSource;
    public AudioSource? LandAudioSource;
    public AudioSource? PerfectLandAudioSource;
    public AudioSource? DiamondAudioSource;
    public AudioSource? DeathAudioSource;
    public AudioSource? GameOverAudioSource;
    public AudioSource? MenuButtonAudioSource;

    public bool cannotExecuteSound;

    public readonly float timeToBePaused = 0.1f;

    static SoundsManager()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static SoundsManager? instance { get; private set; }

    public void PlayMenuButtonSound() => PlayAudioSource(MenuButtonAudioSource);

    public void PlayGameOverSound() => PlayAudioSource(GameOverAudioSource);

    public void PlayDiamondSound() => PlayAudioSource(DiamondAudioSource);

    public void PlayPerfectLandingSound() => PlayAudioSource(PerfectLandAudioSource);

    public void PlayLandingSound() => PlayAudioSource(LandAudioSource);

    public void PlayDeathSound() => PlayAudioSource(DeathAudioSource);

    public void PlayRopeDropSound() => PlayAudioSource(RopeDropAudioSource);

    /// <summary>Starts the footsteps unless they are already playing (a restart would stutter).</summary>
    public void PlayWalkSound()
    {
        if (FootStepsAudioSource.IsAlive() && !FootStepsAudioSource.IsPlaying)
        {
            FootStepsAudioSource.Play();
        }
    }

    public void PauseWalkSound()
    {
        if (FootStepsAudioSource.IsAlive() && FootStepsAudioSource.IsPlaying)
        {
            FootStepsAudioSource.Pause();
        }
    }

    /// <summary>
    /// A source that is null or no longer alive is skipped silently, so callers can pass an
    /// unassigned field without a check.
    /// </summary>
    public void PlayAudioSource(AudioSource? audioSource)
    {
        if (audioSource.IsAlive())
        {
            audioSource.Play();
        }
    }

    /// <summary>
    /// Calling this only creates the iterator; the flag rises once a coroutine runs it. The wait
    /// counts game time, so a frozen clock keeps the flag up. Overlapping countdowns share the
    /// flag: with starts at 0 and 0.06 s, the first clears it at about 0.1 s.
    /// </summary>
    public IEnumerator CanExecuteCountDown()
    {
        cannotExecuteSound = true;
        yield return new WaitForSeconds(timeToBePaused);
        cannotExecuteSound = false;
    }

    protected override void Awake() => instance = this;
}
