namespace Contrail.Engine.Time;

/// <summary>
/// The world's one clock. Game time advances by the real frame time (clamped) times
/// <see cref="TimeScale"/>; real time is never scaled. Values are constant within a frame,
/// except that inside the fixed-step pass <see cref="DeltaTime"/> answers the fixed step.
/// </summary>
public sealed class GameClock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;
    private double _time;
    private double _unscaledTime;
    private double _realtime;
    private double _fixedTime;

    /// <summary>Multiplier of game time; 0 freezes game time, fixed steps and game-time waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled seconds of this frame (the fixed step inside the fixed-step pass).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled seconds of this frame, wherever it is read.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Unscaled, clamped seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the world started (scaled).</summary>
    public float Time => (float)_time;

    public double TimeAsDouble => _time;

    /// <summary>Unscaled seconds since the world started, as the frames saw them (clamped).</summary>
    public float UnscaledTime => (float)_unscaledTime;

    /// <summary>Real seconds since the world started, unclamped and unscaled.</summary>
    public float RealtimeSinceStartup => (float)_realtime;

    public double RealtimeAsDouble => _realtime;

    public float FixedTime => (float)_fixedTime;

    public int FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>The longest frame the clock accepts; a longer one (a dragged window, a sleeping machine) counts as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>At most this many fixed steps run in one frame; the rest of the accumulator is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Frames per second the host should aim for; -1 means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool InFixedStep { get; private set; }

    internal double FixedAccumulator { get; private set; }

    internal void BeginFrame(float realDeltaSeconds)
    {
        if (realDeltaSeconds < 0f || float.IsNaN(realDeltaSeconds) || float.IsInfinity(realDeltaSeconds))
        {
            realDeltaSeconds = 0f;
        }

        FrameCount++;
        _realtime += realDeltaSeconds;
        UnscaledDeltaTime = MathF.Min(realDeltaSeconds, MaximumDeltaTime);
        _unscaledTime += UnscaledDeltaTime;
        FrameDeltaTime = UnscaledDeltaTime * _timeScale;
        _time += FrameDeltaTime;
        FixedAccumulator += FrameDeltaTime;
    }

    /// <summary>How many fixed steps this frame runs; the accumulator keeps the remainder, capped.</summary>
    internal int TakeFixedSteps()
    {
        var step = (double)FixedDeltaTime;
        if (step <= 0)
        {
            return 0;
        }

        // A tiny epsilon keeps 0.02 s frames from losing a step to rounding.
        var steps = (int)Math.Floor((FixedAccumulator + 1e-9) / step);
        if (steps > MaxFixedStepsPerFrame)
        {
            steps = MaxFixedStepsPerFrame;
            FixedAccumulator = 0;
        }
        else
        {
            FixedAccumulator -= steps * step;
            if (FixedAccumulator < 0)
            {
                FixedAccumulator = 0;
            }
        }

        return steps;
    }

    internal void EnterFixedStep()
    {
        InFixedStep = true;
        _fixedTime += FixedDeltaTime;
    }

    internal void LeaveFixedStep() => InFixedStep = false;
}
