using Contrail.Platform;

namespace Contrail.Tests.Prompts.RateUs;

/// <summary>A review service whose steps answer as the test says: at once, with an error, or only when the test finishes them.</summary>
internal sealed class ScriptedReviewService : IInAppReviewService
{
    public ReviewErrorCode RequestError { get; set; }

    public ReviewErrorCode LaunchError { get; set; }

    /// <summary>Leave launches open until <see cref="FinishLaunch"/>.</summary>
    public bool HoldLaunch { get; set; }

    public int Requests { get; private set; }

    public int Launches { get; private set; }

    private ReviewOperation<bool>? _held;

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        Requests++;
        var operation = new ReviewOperation<ReviewInfo>();
        if (RequestError != ReviewErrorCode.NoError)
        {
            operation.Fail(RequestError);
        }
        else
        {
            operation.Complete(new ReviewInfo());
        }

        return operation;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        Launches++;
        var operation = new ReviewOperation<bool>();
        if (LaunchError != ReviewErrorCode.NoError)
        {
            operation.Fail(LaunchError);
        }
        else if (HoldLaunch)
        {
            _held = operation;
        }
        else
        {
            operation.Complete(true);
        }

        return operation;
    }

    public void FinishLaunch() => _held?.Complete(true);
}
