namespace Contrail.Engine.Routines;

/// <summary>Resume after this many seconds of scaled game time. Reusable: the scheduler keeps the deadline, not this object.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}
