using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Dialogs;

namespace Contrail.Platform.Local.Review;

/// <summary>
/// The in-app review service on the desktop. The request step answers at once with a review info,
/// or with the configured request error; the launch step shows the review sheet (five stars and
/// "Not now") in the window and ends when the sheet closes, however it closes, or fails at once with
/// the configured launch error. An info launches once; a second launch with it is an invalid request.
/// </summary>
public sealed class LocalReviewService(ReviewSettings settings) : IInAppReviewService
{
    private NativeDialogCanvas? _canvas;

    /// <summary>The review sheet while it is on screen.</summary>
    internal ReviewSheetView? Sheet { get; private set; }

    /// <summary>The stars the player gave on the last sheet; 0 when it was closed without any.</summary>
    public int LastStars { get; private set; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var operation = new ReviewOperation<ReviewInfo>();
        if (settings.RequestError != ReviewErrorCode.NoError)
        {
            operation.Fail(settings.RequestError);
        }
        else
        {
            operation.Complete(new ReviewInfo());
        }

        return operation;
    }

    public ReviewOperation<bool> LaunchReviewFlow(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var operation = new ReviewOperation<bool>();
        if (settings.LaunchError != ReviewErrorCode.NoError)
        {
            operation.Fail(settings.LaunchError);
            return operation;
        }

        if (info.IsUsed || Sheet is not null)
        {
            operation.Fail(ReviewErrorCode.InvalidRequest);
            return operation;
        }

        info.IsUsed = true;
        Sheet = ReviewSheetView.Build(Canvas().GameObject, stars =>
        {
            Sheet = null;
            LastStars = stars;
            Log.Info(stars > 0 ? $"Review sheet: {stars} of 5 stars" : "Review sheet: closed without a rating");

            // As on the phones: the flow ends successfully whatever the player did with the sheet.
            operation.Complete(true);
        });
        return operation;
    }

    private NativeDialogCanvas Canvas()
    {
        if (!_canvas.IsAlive())
        {
            _canvas = NativeDialogCanvas.Create(WindowNativeDialogs.SORTING_ORDER);
        }

        return _canvas;
    }
}
