using Contrail.Engine.Logging;
using Contrail.Foundation.Singletons;

namespace Contrail.Prompts.RateUs;

/// <summary>
/// Decides when to ask for a store review. This build has no review service, so a check only
/// records that it happened.
/// </summary>
public sealed class RateUsPopupController : SingletonMono<RateUsPopupController>
{
    private const string LOG_PREFIX = "### [RateUsPopup]: ";

    public void ShowReviewCheck(bool isAddEvent, float delay) =>
        Log.Info($"{LOG_PREFIX}Review check skipped (isAddEvent={isAddEvent}, delay={delay})");
}
