using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;
using Contrail.Game.Flow;

namespace Contrail.Game.Timing;

/// <summary>
/// How long the current run has lasted, in seconds of game time. It counts only while the state
/// is game, so the menu, the game-over screen and a frozen clock (pause, tutorial) add nothing;
/// it goes on counting after a crash until the game-over routine changes the state.
/// </summary>
public sealed class Timer : Component
{
    public float timer;

    static Timer()
    {
        WorldStatics.Register(static () => instance = null);
    }

    public static Timer? instance { get; private set; }

    /// <summary>The clock text of <paramref name="toConvert"/> seconds, or "error" for a format name not in the list.</summary>
    public static string FloatToTime(float toConvert, string format) => ClockFormats.Format(toConvert, format) ?? ClockFormats.ERROR;

    public void ResetTimer() => timer = 0f;

    /// <summary>Starts another counting routine; each one adds the frame time, so two count twice as fast.</summary>
    public void StartTimerRoutine(bool reset)
    {
        if (reset)
        {
            timer = 0f;
        }

        StartCoroutine(StartTimer());
    }

    /// <summary>The counting routine: once per frame, at the end of the frame.</summary>
    public IEnumerator StartTimer()
    {
        while (true)
        {
            if (GameManager.instance.IsAlive() && GameManager.instance.gameState == GameState.game)
            {
                timer += Time.DeltaTime;
            }

            yield return WaitForEndOfFrame.Instance;
        }
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        timer = 0f;
        StartCoroutine(StartTimer());
    }
}
