using Contrail.Engine.Core;

namespace Contrail.Platform.Local.Ads;

// The network answers later, on the main thread: a queue of actions due at a real time, run from the frame after the request.
public sealed partial class SimulatedMaxSdk
{
    private readonly List<Scheduled> _pending = [];

    // Answers in the order they fell due, the earliest request first among equals.
    private static readonly Comparison<Scheduled> DueOrder = static (a, b) =>
    {
        var c = a.Due.CompareTo(b.Due);
        return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
    };

    // Reused each frame so that looking for due answers allocates nothing when none is due.
    private readonly List<Scheduled> _due = [];
    private long _sequence;

    private double Now => World.Current.Time.RealtimeAsDouble;

    private int Frame => World.Current.Time.FrameCount;

    /// <summary>One frame of the network: due answers, the full-screen ad's deadlines, banner refreshes.</summary>
    internal void Tick()
    {
        var now = Now;
        var frame = Frame;
        if (_pending.Count > 0)
        {
            _due.Clear();
            foreach (var p in _pending)
            {
                if (p.Due <= now && p.Frame < frame)
                {
                    _due.Add(p);
                }
            }

            if (_due.Count > 0)
            {
                _due.Sort(DueOrder);

                // A copy: an answer may schedule more, or tick the network again, while these run.
                var due = _due.ToArray();
                _due.Clear();
                foreach (var item in due)
                {
                    _pending.Remove(item);
                    item.Action();
                }
            }
        }

        TickFullScreen(now);
        foreach (var unit in _unitOrder)
        {
            if (unit.Format == SimulatedAdFormat.Banner && unit.BannerCreated && !unit.IsLoading && now >= unit.NextRefreshAt)
            {
                unit.NextRefreshAt = double.PositiveInfinity;
                LoadBanner(unit);
            }
        }

        if (_driver.IsAlive())
        {
            _driver!.Debugger?.Refresh(_unitOrder);
        }
    }

    private void Schedule(double delaySeconds, Action action)
    {
        EnsureDriver();
        _pending.Add(new Scheduled(Now + Math.Max(0, delaySeconds), Frame, _sequence++, action));
    }

    private sealed record Scheduled(double Due, int Frame, long Sequence, Action Action);
}
