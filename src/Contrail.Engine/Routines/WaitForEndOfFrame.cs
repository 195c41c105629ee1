namespace Contrail.Engine.Routines;

/// <summary>Resume after rendering of the same frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
