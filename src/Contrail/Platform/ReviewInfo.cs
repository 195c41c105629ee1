namespace Contrail.Platform;

/// <summary>What the request step of the review flow hands to its launch step; one launch per info.</summary>
public sealed class ReviewInfo
{
    public bool IsUsed { get; set; }
}
