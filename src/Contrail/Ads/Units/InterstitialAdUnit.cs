using System.Collections;
using Contrail.Ads.Intervals;

namespace Contrail.Ads.Units;

/// <summary>The interstitial kind: shown under its interval rule, with a close callback per request.</summary>
public abstract class InterstitialAdUnit : AdUnitDelayed
{
    private Action? _onClosedCurrent;
    private bool _isSkipTimeCheck;

    public IntervalsSettings intervals { get; set; } = new();

    public bool isSkipTimeCheck => _isSkipTimeCheck;

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitType = AdUnitType.interstitial;
        base.Initialize(GDPRConsent, caller);
    }

    public override void Show() => Show(null, false, false);

    public void Show(Action? onClosed) => Show(onClosed, false, false);

    public override void Show(bool isForced) => Show(null, isForced, false);

    /// <summary>
    /// Shows under the interval rule (unless <paramref name="isSkipTimerCheck"/>); a refused
    /// request calls nothing back. An accepted one calls <paramref name="onClosed"/> after the ad
    /// closes and then marks the interstitial as shown.
    /// </summary>
    public virtual void Show(Action? onClosed, bool isForced, bool isSkipTimerCheck)
    {
        if (isSkipTimerCheck)
        {
            _isSkipTimeCheck = true;
        }
        else
        {
            var allowed = IsShowAllowed();
            var callerCallback = onClosed;
            onClosed = () =>
            {
                callerCallback?.Invoke();
                intervals.SetAdsShowed();
            };
            _isSkipTimeCheck = false;
            if (!allowed)
            {
                Log("Showing NOT ALLOWED BY INTERVALS");
                return;
            }
        }

        if (!isIdentifierValid)
        {
            Log("(default_identifier) intervals is OK - show default ads");
            var unit = _caller?.GetInterstitial(string.Empty);

            // A default unit without an identifier would hand the request to itself for ever.
            if (unit is not null && !ReferenceEquals(unit, this) && unit.isIdentifierValid)
            {
                unit.Show(onClosed, isForced, true);
            }

            return;
        }

        _onClosedCurrent = onClosed;
        base.Show(isForced);
    }

    /// <summary>
    /// The forced wait is part of the request it came from: that request already passed the interval
    /// rule and stored its caller's close callback, which a plain fresh show would drop.
    /// </summary>
    protected override void ShowAfterForcedWait() => base.Show(false);

    public float GetDelayCurrent() => intervals.DelayCurrent;

    public bool IsShowAllowed() => intervals.isAdsAllowed;

    public bool IsReady() => IsLoaded() && IsShowAllowed();

    public override void _OnAdsShowTrigger()
    {
        base._OnAdsShowTrigger();
        if (!_isSkipTimeCheck)
        {
            intervals.SetAdsShowed();
        }
    }

    /// <summary>
    /// The close is handled in the dispatcher's next per-frame pass; until then the status is
    /// still showing.
    /// </summary>
    public override void _OnClosed()
    {
        var dispatcher = mainThreadDispatcher;
        if (dispatcher is null)
        {
            // No manager any more: nothing defers the close, so it is handled now.
            RunClose();
            return;
        }

        dispatcher.Enqueue(Closing());
    }

    private IEnumerator Closing()
    {
        RunClose();
        yield break;
    }

    private void RunClose()
    {
        base._OnClosed();

        // Taken before the call, so a callback that asks for the next interstitial keeps its own.
        var onClosed = _onClosedCurrent;
        _onClosedCurrent = null;
        onClosed?.Invoke();
        Load();
    }
}
