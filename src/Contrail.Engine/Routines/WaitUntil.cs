namespace Contrail.Engine.Routines;

/// <summary>Resume in the first routine pass in which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
