namespace Contrail.Platform;

/// <summary>
/// The store's in-app review service, in two asynchronous steps: request a review flow, then launch
/// it with the info the request gave. Whether the player rated, and whether a sheet was shown at
/// all, the service keeps to itself: a successful launch only means the flow ended.
/// </summary>
public interface IInAppReviewService
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info);
}
