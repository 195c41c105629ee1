using Contrail.Engine.Core;
using Contrail.Engine.Logging;

namespace Contrail.Platform;

/// <summary>
/// The in-app review service as the system sees it: the current world's <see cref="IInAppReviewService"/>.
/// A world with none registered gets one whose flow ends at once, successfully, with one log line.
/// </summary>
public static class InAppReviewService
{
    private static readonly IInAppReviewService NoWorld = new LoggedReviewService();

    public static IInAppReviewService Current => CurrentServices.FindOrAdd<IInAppReviewService>(static () => new LoggedReviewService(), NoWorld);

    /// <summary>Makes <paramref name="service"/> the current world's service (null: back to the log-only one).</summary>
    public static void Install(IInAppReviewService? service) => CurrentServices.Install(service);

    private sealed class LoggedReviewService : IInAppReviewService
    {
        public ReviewOperation<ReviewInfo> RequestReviewFlow()
        {
            var operation = new ReviewOperation<ReviewInfo>();
            operation.Complete(new ReviewInfo());
            return operation;
        }

        public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
        {
            ArgumentNullException.ThrowIfNull(info);
            Log.Info("Review: no review sheet in this world");
            var operation = new ReviewOperation<bool>();
            operation.Complete(true);
            return operation;
        }
    }
}
