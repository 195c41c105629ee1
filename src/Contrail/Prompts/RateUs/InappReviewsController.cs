using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Foundation.Routines;
using Contrail.Platform;

namespace Contrail.Prompts.RateUs;

/// <summary>
/// Runs the review service's flow in its two asynchronous steps on the shared routine host:
/// request a flow, then launch it with the info the request gave. An error at either step is
/// logged with the service's error-code name and ends the flow; nothing is retried.
/// </summary>
public static class InappReviewsController
{
    private const string LOG_PREFIX = "###inapprew ";

    private static IInAppReviewService? _reviewManager;
    private static ReviewInfo? _playReviewInfo;

    static InappReviewsController()
    {
        WorldStatics.Register(static () =>
        {
            _reviewManager = null;
            _playReviewInfo = null;
        });
    }

    public static void Show()
    {
        Log.Info(LOG_PREFIX + "SHOW...");
        _reviewManager ??= InAppReviewService.Current;
        Coroutines.StartCoroutine(Flow(_reviewManager));
    }

    private static IEnumerator Flow(IInAppReviewService client)
    {
        var request = client.RequestReviewFlow();
        while (!request.IsDone)
        {
            yield return null;
        }

        if (!request.IsSuccessful || request.Result is null)
        {
            Log.Error(LOG_PREFIX + "ERR " + request.Error);
            yield break;
        }

        _playReviewInfo = request.Result;
        var launch = client.LaunchReviewFlow(_playReviewInfo);
        while (!launch.IsDone)
        {
            yield return null;
        }

        _playReviewInfo = null;
        if (!launch.IsSuccessful)
        {
            Log.Error(LOG_PREFIX + "ERR " + launch.Error);
            yield break;
        }

        Log.Info(LOG_PREFIX + "operation isDone:" + launch.IsDone + " isSuccessful:" + launch.IsSuccessful);
        Log.Info(LOG_PREFIX + "Show DONE");
    }
}
