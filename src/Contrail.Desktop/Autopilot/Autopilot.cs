using System.Numerics;
using Contrail.Consent;
using Contrail.Engine.Core;
using Contrail.Engine.Logging;
using Contrail.Engine.Rendering;
using Contrail.Engine.UI;
using Contrail.Game.Flight;
using Contrail.Game.Flow;
using Contrail.Game.Scoring;
using Contrail.Game.Spawning;
using Contrail.Vpn;

namespace Contrail.Desktop.Autopilot;

/// <summary>
/// Plays the game as a person would, through the same pointer the mouse drives: presses the
/// buttons it sees (play, the one-more-chance choice, ad close buttons, the consent panel's confirm
/// with answers drawn from its seed, the VPN warning's Try Again) after a short human pause,
/// and during a run holds the joystick pushed away from the nearest missile, or toward the nearest
/// point when nothing threatens. Its choices come from its own seeded random source.
/// </summary>
public sealed class Autopilot : Component
{
    /// <summary>Missiles closer than this (world units) are fled from.</summary>
    private const float DangerRadius = 7f;

    /// <summary>How often the visible buttons are looked for, in real seconds (looking allocates).</summary>
    private const float LookPeriod = 0.25f;

    private static readonly string[] CloseButtonNames = ["Close", "CloseButton"];

    private readonly List<Button> _buttons = [];
    private Random _random = new(1);
    private Button? _target;
    private int _clickPhase;
    private float _pause;
    private float _look;
    private bool _steering;
    private GameState _lastState = GameState.menu;

    /// <summary>Runs started from the main menu (a continued run is the same run).</summary>
    public int Runs { get; private set; }

    public int BestScore => HighScore;

    /// <summary>The best score the game keeps, whoever played; 0 before the score keeper exists.</summary>
    public static int HighScore => ScoreHandler.instance.IsAlive() ? ScoreHandler.instance.highScore : 0;

    /// <summary>Share of one-more-chance offers it accepts, 0..1.</summary>
    public float AcceptChance { get; set; } = 0.5f;

    public void Seed(int seed) => _random = new Random(seed);

    protected override void Update()
    {
        CountRuns();
        if (_target is not null)
        {
            ContinueClick();
            return;
        }

        var realDelta = Time.UnscaledDeltaTime;
        _look -= realDelta;
        if (_look <= 0f)
        {
            _look = LookPeriod;
            var button = ChooseButton();
            if (button is not null)
            {
                if (_pause <= 0f)
                {
                    // A person takes a moment to read the screen before pressing.
                    _pause = 0.3f + (_random.NextSingle() * 0.9f);
                }
            }
            else
            {
                _pause = 0f;
            }

            _pendingButton = button;
        }

        if (_pendingButton is not null && _pendingButton.IsAlive() && _pendingButton.IsActiveAndEnabled)
        {
            _pause -= realDelta;
            if (_pause <= 0f)
            {
                BeginClick(_pendingButton);
                _pendingButton = null;
                return;
            }
        }

        Steer();
    }

    private Button? _pendingButton;
    private GDPRPanel? _consentPanelChosen;
    private GdprLinkButton? _consentLines;

    private void CountRuns()
    {
        var gm = GameManager.instance;
        if (gm.IsAbsent())
        {
            return;
        }

        var state = gm.gameState;
        if (state == GameState.game && _lastState == GameState.menu)
        {
            Runs++;
        }

        _lastState = state;
    }

    private Button? ChooseButton()
    {
        Button? play = null;
        Button? accept = null;
        Button? decline = null;
        _buttons.Clear();
        World.FindObjectsOfType(_buttons);
        foreach (var b in _buttons)
        {
            if (!b.Interactable || !IsShown(b))
            {
                continue;
            }

            var name = b.GameObject.Name;
            if (Array.IndexOf(CloseButtonNames, name) >= 0)
            {
                // A person who wants the reward waits for the video to end instead of skipping it.
                if (b.GetComponentInChildren<Text>() is { Content: "Skip" })
                {
                    continue;
                }

                return b;
            }

            // The VPN warning's way on; its dismissal would quit the game.
            if (b.GetComponentInChildren<Text>() is { Content: VpnCheckerController._MSG_BTN })
            {
                return b;
            }

            if (name == "ConfirmButton" && PanelAbove(b) is { } panel)
            {
                ChooseConsent(panel);
                return b;
            }

            switch (name)
            {
                case "WatchVideoButton" or "ChanceButton":
                    accept = b;
                    break;
                case "NoThanksButton" or "GameOverButton":
                    decline = b;
                    break;
                case "PlayButton":
                    play = b;
                    break;
            }
        }

        if (accept is not null || decline is not null)
        {
            var take = accept is not null && (decline is null || _random.NextSingle() < AcceptChance);
            return take ? accept : decline;
        }

        return play;
    }

    private static GDPRPanel? PanelAbove(Button button)
    {
        for (var t = button.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<GDPRPanel>() is { } panel)
            {
                return panel;
            }
        }

        return null;
    }

    /// <summary>The consent answers, drawn from the seed once per showing of the panel, as a person would tick them.</summary>
    private void ChooseConsent(GDPRPanel panel)
    {
        if (ReferenceEquals(_consentPanelChosen, panel) && panel.lines.Count > 0 && _consentLines == panel.lines[0])
        {
            return;
        }

        _consentPanelChosen = panel;
        _consentLines = panel.lines.Count > 0 ? panel.lines[0] : null;
        var analytics = _random.NextSingle() < 0.5f;
        var ads = _random.NextSingle() < 0.5f;
        if (panel._toggleAnalytics is { } analyticsToggle)
        {
            analyticsToggle.IsOn = analytics;
        }

        if (panel._toggleAds is { } adsToggle)
        {
            adsToggle.IsOn = ads;
        }

        Log.Info($"Autopilot: consent analytics {(analytics ? "yes" : "no")}, ads {(ads ? "yes" : "no")}.");
    }

    /// <summary>
    /// Whether a person could see and press the button: every group above it is visible, and
    /// nothing lies over its centre (an ad or a dialog covering the screen hides what is beneath).
    /// </summary>
    private bool IsShown(Button b)
    {
        for (var t = b.Transform; t is not null; t = t.Parent)
        {
            var group = t.GameObject.GetComponent<CanvasGroup>();
            if (group is not null && group.IsActiveAndEnabled && (group.Alpha < 0.5f || !group.Interactable))
            {
                return false;
            }
        }

        var rect = b.GameObject.GetComponent<RectTransform>();
        if (rect is null)
        {
            return false;
        }

        var (center, _, _) = rect.ScreenPlacement();
        var top = World.Ui.HitTest(center);
        return top is not null && top.Transform.IsChildOf(b.Transform);
    }

    private void BeginClick(Button button)
    {
        var input = World.Input;
        if (_steering)
        {
            input.ReleasePointer(input.PointerPosition);
            _steering = false;
        }

        _target = button;
        _clickPhase = 0;
    }

    private void ContinueClick()
    {
        var input = World.Input;
        var button = _target!;
        if (!button.IsAlive() || !button.IsActiveAndEnabled)
        {
            _target = null;
            return;
        }

        var (center, _, _) = button.GameObject.RequireComponent<RectTransform>().ScreenPlacement();
        switch (_clickPhase)
        {
            case 0:
                input.PressPointer(center);
                _clickPhase = 1;
                break;
            default:
                input.ReleasePointer(center);
                _target = null;
                _look = 0f;
                break;
        }
    }

    private void Steer()
    {
        var input = World.Input;
        var gm = GameManager.instance;
        var plane = PlaneController.instance;
        var container = RedControllerContainer.instance;
        if (gm.IsAbsent() || gm.gameState != GameState.game || plane.IsAbsent() || container.IsAbsent() || container.camera.IsAbsent()
            || !container.GameObject.ActiveInHierarchy)
        {
            if (_steering)
            {
                input.ReleasePointer(input.PointerPosition);
                _steering = false;
            }

            return;
        }

        var position = plane.Transform.Position;
        var here = new Vector2(position.X, position.Z);
        var direction = Vector2.Zero;
        var icons = FollowIcons.instance;
        if (icons.IsAlive())
        {
            var threat = Nearest(icons.SpawnedMissile, here, out var threatDistance);
            if (threat is { } t && threatDistance < DangerRadius)
            {
                direction = here - t;
            }
            else if (Nearest(icons.SpawnedPoint, here, out _) is { } p)
            {
                direction = p - here;
            }
        }

        if (direction.LengthSquared() < 1e-6f)
        {
            // Nothing to flee or chase: keep the current heading.
            var f = plane.Transform.Forward;
            direction = new Vector2(f.X, f.Z);
        }

        direction = Vector2.Normalize(direction);
        var camera = container.camera;
        var centre = camera.WorldToScreenPoint(container.Transform.Position);
        var reach = 60f;
        var finger = new Vector2(centre.X, centre.Y) + (direction * reach);
        if (!_steering)
        {
            input.PressPointer(finger);
            _steering = true;
        }
        else
        {
            input.MovePointer(finger);
        }
    }

    private static Vector2? Nearest(List<SpriteRenderer> items, Vector2 from, out float distance)
    {
        Vector2? best = null;
        distance = float.MaxValue;
        foreach (var r in items)
        {
            if (!r.IsAlive())
            {
                continue;
            }

            var p = r.Transform.Position;
            var q = new Vector2(p.X, p.Z);
            var d = Vector2.Distance(q, from);
            if (d < distance)
            {
                distance = d;
                best = q;
            }
        }

        return best;
    }
}
