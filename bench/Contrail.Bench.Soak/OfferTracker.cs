using System.Reflection;
using Contrail.Engine.Core;
using Contrail.Screens.OneMoreChance;

namespace Contrail.Bench.Soak;

/// <summary>
/// Follows every one-more-chance offer from its start to its end. An offer starts when the offer
/// panel comes up; it ends when the controller calls one of the two actions the run handed over
/// (continue the run, or end it). The tracker puts its own counting actions around the run's
/// after each frame, so it sees every call of them, and a second call of the same offer too.
/// </summary>
internal sealed class OfferTracker
{
    private const BindingFlags Instance = BindingFlags.NonPublic | BindingFlags.Instance;

    // The two actions are the controller's own; reading them is the only way to see them called.
    private static readonly FieldInfo ChanceField = typeof(OneMoreChanceController).GetField("_onChance", Instance)
        ?? throw new MissingFieldException(nameof(OneMoreChanceController), "_onChance");

    private static readonly FieldInfo FailField = typeof(OneMoreChanceController).GetField("_onFail", Instance)
        ?? throw new MissingFieldException(nameof(OneMoreChanceController), "_onFail");

    private readonly HashSet<Action> _wrappers = new(ReferenceEqualityComparer.Instance);
    private readonly double _hangSeconds;
    private Offer? _open;

    public OfferTracker(double hangSeconds)
    {
        _hangSeconds = hangSeconds;
    }

    public int Begun { get; private set; }

    public int EndedByChance { get; private set; }

    public int EndedByFail { get; private set; }

    /// <summary>Crashes that the controller ended at once, without an offer (no video ready, or the chance used).</summary>
    public int EndedWithoutOffer { get; private set; }

    /// <summary>Calls of an action after its offer had already ended: the run would be continued or ended twice.</summary>
    public int EndedTwice { get; private set; }

    /// <summary>Offers open longer than the hang limit.</summary>
    public int Hung { get; private set; }

    public double LongestOpenSeconds { get; private set; }

    public int Ended => EndedByChance + EndedByFail;

    /// <summary>An offer still open at <paramref name="now"/>, and for how long.</summary>
    public double? OpenFor(double now) => _open is { Ended: false } offer ? now - offer.BegunAt : null;

    public void Sample(double now)
    {
        var controller = OneMoreChanceController.instance;
        if (controller.IsAbsent())
        {
            return;
        }

        var shown = controller._panel.IsAlive() && controller._panel.ActiveSelf;
        if (shown && _open is not { Ended: false })
        {
            _open = new Offer(now);
            Begun++;
        }

        var chance = (Action?)ChanceField.GetValue(controller);
        var fail = (Action?)FailField.GetValue(controller);
        if ((chance is not null && !_wrappers.Contains(chance)) || (fail is not null && !_wrappers.Contains(fail)))
        {
            // New actions: those of the open offer (handed over again while it shows), or of a
            // crash that the controller has already ended without an offer.
            var offer = _open is { Ended: false } open ? open : SpentOffer(now);
            Wrap(controller, offer, chance, fail);
        }

        if (_open is { Ended: false } current)
        {
            var age = now - current.BegunAt;
            LongestOpenSeconds = Math.Max(LongestOpenSeconds, age);
            if (!current.CountedAsHung && age > _hangSeconds)
            {
                current.CountedAsHung = true;
                Hung++;
            }
        }
    }

    private Offer SpentOffer(double now)
    {
        EndedWithoutOffer++;
        return new Offer(now) { Ended = true };
    }

    private void Wrap(OneMoreChanceController controller, Offer offer, Action? chance, Action? fail)
    {
        if (chance is not null && !_wrappers.Contains(chance))
        {
            Action wrapped = () =>
            {
                End(offer, byChance: true);
                chance();
            };
            _wrappers.Add(wrapped);
            ChanceField.SetValue(controller, wrapped);
        }

        if (fail is not null && !_wrappers.Contains(fail))
        {
            Action wrapped = () =>
            {
                End(offer, byChance: false);
                fail();
            };
            _wrappers.Add(wrapped);
            FailField.SetValue(controller, wrapped);
        }

        // The controller reads its fields when it calls, so only the latest pair can still be
        // called; older wrappers need not be remembered.
        if (_wrappers.Count > 64)
        {
            _wrappers.Clear();
            foreach (var field in new[] { ChanceField, FailField })
            {
                if (field.GetValue(controller) is Action current)
                {
                    _wrappers.Add(current);
                }
            }
        }
    }

    private void End(Offer offer, bool byChance)
    {
        if (offer.Ended)
        {
            EndedTwice++;
            return;
        }

        offer.Ended = true;
        if (byChance)
        {
            EndedByChance++;
        }
        else
        {
            EndedByFail++;
        }
    }

    private sealed class Offer(double begunAt)
    {
        public double BegunAt { get; } = begunAt;

        public bool Ended { get; set; }

        public bool CountedAsHung { get; set; }
    }
}
