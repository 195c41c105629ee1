namespace Contrail.Platform.Local.Review;

/// <summary>
/// The section "Review" of the settings: how the in-app review stand-in answers. Each error names
/// a <see cref="ReviewErrorCode"/>; NoError (the default) lets that step succeed.
/// </summary>
public sealed record ReviewSettings
{
    public const string SectionName = "Review";

    /// <summary>What the request step fails with.</summary>
    public ReviewErrorCode RequestError { get; set; } = ReviewErrorCode.NoError;

    /// <summary>What the launch step fails with.</summary>
    public ReviewErrorCode LaunchError { get; set; } = ReviewErrorCode.NoError;

    /// <summary>Every reason the settings cannot be used; empty when they can.</summary>
    public IReadOnlyList<string> Validate()
    {
        var errors = new List<string>();
        Check(RequestError, nameof(RequestError), errors);
        Check(LaunchError, nameof(LaunchError), errors);
        return errors;
    }

    private static void Check(ReviewErrorCode value, string name, List<string> errors)
    {
        if (!Enum.IsDefined(value))
        {
            errors.Add($"The setting \"{SectionName}:{name}\" must name one of {string.Join(", ", Enum.GetNames<ReviewErrorCode>())} (got {value}).");
        }
    }
}
