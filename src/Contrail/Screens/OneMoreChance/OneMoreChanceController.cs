using System.Collections;
using Contrail.Engine.Core;
using Contrail.Engine.Routines;
using Contrail.Engine.UI;
using Contrail.Foundation.Singletons;

namespace Contrail.Screens.OneMoreChance;

/// <summary>
/// The offer to continue a crashed run for a rewarded video. The gameplay hands over two actions,
/// one that continues the run and one that ends it, and this decides which runs: at once, after
/// the player's choice, after the video, or when the countdown runs out. The offer is made at most
/// once until <see cref="ResetState"/>, and only while a video is ready. All timing is game time.
/// </summary>
public sealed class OneMoreChanceController : SingletonMono<OneMoreChanceController>
{
    /// <summary>The offer screen, shown while the offer is open. Not the object this component is on: hiding it would stop the countdown.</summary>
    public GameObject? _panel;

    /// <summary>The radial countdown picture; its fill shows the time left.</summary>
    public Image? _imageCounter;

    /// <summary>The whole panel (backdrop), faded in first.</summary>
    public CanvasGroup? _panelGroup;

    /// <summary>The panel's content (text and buttons), faded in second and interactable only when fully shown.</summary>
    public CanvasGroup? _panelInternalGroup;

    /// <summary>Length of the countdown in seconds.</summary>
    public float timeWait = 8f;

    /// <summary>Fade the panel in before counting.</summary>
    public bool _isTransition = true;

    /// <summary>Fade-in time of the backdrop.</summary>
    public float _transition1 = 0.5f;

    /// <summary>Fade-in time of the content, after the backdrop.</summary>
    public float _transition2 = 0.2f;

    /// <summary>The chance button continues the run without a video.</summary>
    public bool _isDebugMode;

    private Action? _onChance;
    private Action? _onFail;
    private bool _isCounting;
    private bool _isChanceUsed;
    private Coroutine? _offerRoutine;

    /// <summary>The offer was shown since the last reset.</summary>
    public bool isChanceUsed => _isChanceUsed;

    /// <summary>The countdown is running.</summary>
    public bool isCounting => _isCounting;

    /// <summary>The offer screen is up (fading in or counting down).</summary>
    public bool isOfferShown => IsPanelShown;

    private bool IsPanelShown => _panel.IsAlive() && _panel.ActiveSelf;

    /// <summary>Stores both actions, then offers the chance, or ends the run at once when no offer can be made.</summary>
    public void Activate(Action? onChance, Action? onFail)
    {
        _onChance = onChance;
        _onFail = onFail;

        // A second call while the offer is open only replaces the actions; the fade or countdown goes on.
        if (IsPanelShown)
        {
            return;
        }

        if (_isChanceUsed || !RewardedVideos.Current.IsReady())
        {
            _onFail?.Invoke();
            Deactivate();
            return;
        }

        if (_panel.IsAlive())
        {
            _panel.SetActive(true);
        }

        _isChanceUsed = true;
        StopOfferRoutine();
        _offerRoutine = StartCoroutine(_isTransition ? Transition() : Countdown());
    }

    public void Deactivate()
    {
        _isCounting = false;

        // Stopped as well as flagged, so that a fade still running cannot start a countdown behind a hidden panel.
        StopOfferRoutine();
        if (_panel.IsAlive())
        {
            _panel.SetActive(false);
        }
    }

    /// <summary>The player accepts: the video, then the run goes on or ends by its result.</summary>
    public void OnOneMoreChanceButtonClick()
    {
        if (_isDebugMode)
        {
            _onChance?.Invoke();
            Deactivate();
            return;
        }

        var videos = RewardedVideos.Current;
        var isShown = videos.IsReady();
        var isSettled = false;
        videos.Show(isWatched =>
        {
            if (isSettled)
            {
                return;
            }

            isSettled = true;
            if (isWatched)
            {
                _onChance?.Invoke();
            }
            else
            {
                _onFail?.Invoke();
            }
        });
        Deactivate();

        // A video that cannot be shown now never calls back (the ads answer with their not-ready
        // message): end the offer as a decline, so the run does not hang without a plane.
        if (!isShown && !isSettled)
        {
            isSettled = true;
            _onFail?.Invoke();
        }
    }

    /// <summary>The player declines.</summary>
    public void OnGameOverButtonClick()
    {
        _onFail?.Invoke();
        Deactivate();
    }

    public void ResetState() => _isChanceUsed = false;

    private IEnumerator Transition()
    {
        if (_panelInternalGroup.IsAlive())
        {
            _panelInternalGroup.Interactable = false;
        }

        SetAlpha(_panelGroup, 0f);
        SetAlpha(_panelInternalGroup, 0f);
        SetFill(1f);
        var t = 0f;
        while (t <= _transition1)
        {
            SetAlpha(_panelGroup, _transition1 > 0f ? t / _transition1 : 1f);
            yield return null;
            t += Time.DeltaTime;
        }

        SetAlpha(_panelGroup, 1f);
        t = 0f;
        while (t <= _transition2)
        {
            SetAlpha(_panelInternalGroup, _transition2 > 0f ? t / _transition2 : 1f);
            yield return null;
            t += Time.DeltaTime;
        }

        SetAlpha(_panelInternalGroup, 1f);
        if (_panelInternalGroup.IsAlive())
        {
            _panelInternalGroup.Interactable = true;
        }

        _offerRoutine = StartCoroutine(Countdown());
    }

    private IEnumerator Countdown()
    {
        SetAlpha(_panelGroup, 1f);
        SetAlpha(_panelInternalGroup, 1f);
        if (_panelInternalGroup.IsAlive())
        {
            _panelInternalGroup.Interactable = true;
        }

        _isCounting = true;
        var t = 0f;
        while (t <= timeWait)
        {
            if (!_isCounting)
            {
                yield break;
            }

            SetFill(timeWait > 0f ? 1f - (t / timeWait) : 0f);
            yield return null;
            t += Time.DeltaTime;
        }

        if (_isCounting)
        {
            _onFail?.Invoke();
            Deactivate();
        }
    }

    private void StopOfferRoutine()
    {
        if (_offerRoutine is not null)
        {
            var routine = _offerRoutine;
            _offerRoutine = null;
            if (!routine.IsDone)
            {
                StopCoroutine(routine);
            }
        }
    }

    private void SetFill(float amount)
    {
        if (_imageCounter.IsAlive())
        {
            _imageCounter.FillAmount = amount;
        }
    }

    private static void SetAlpha(CanvasGroup? group, float alpha)
    {
        if (group.IsAlive())
        {
            group.Alpha = alpha;
        }
    }
}
