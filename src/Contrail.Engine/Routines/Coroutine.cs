using System.Collections;
using Contrail.Engine.Core;

namespace Contrail.Engine.Routines;

/// <summary>A running timed routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner, IEnumerator enumerator)
    {
        Owner = owner;
        Enumerator = enumerator;
    }

    public Component Owner { get; }

    public IEnumerator Enumerator { get; }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal WaitKind Wait { get; set; }

    internal double ResumeAt { get; set; }

    internal int ResumeFrame { get; set; }

    internal Func<bool>? Condition { get; set; }

    internal bool ConditionValue { get; set; }

    /// <summary>The routine that waits for this one to end.</summary>
    internal Coroutine? Waiter { get; set; }

    /// <summary>The routine this one waits for.</summary>
    internal Coroutine? WaitingFor { get; set; }

    internal int Slot { get; set; } = -1;

    internal bool InEndOfFrameList { get; set; }
}
