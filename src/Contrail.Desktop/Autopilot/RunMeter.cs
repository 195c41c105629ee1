using System.Diagnostics;
using System.Globalization;
using Contrail.Engine.Core;

namespace Contrail.Desktop.Autopilot;

/// <summary>
/// Measures a headless run frame by frame: wall time, managed bytes allocated in each frame and
/// collections by generation. The first frame, in which the scene starts (35,000 clouds are made),
/// is left out of those figures, which are those of play; it is counted among the frames the run
/// had, so the summary's count is the one the program's exit line gives. Recording a frame
/// allocates nothing.
/// </summary>
public sealed class RunMeter
{
    private readonly long[] _allocated;
    private readonly Stopwatch _wall = new();
    private readonly int[] _collectionsAtStart = new int[3];
    private long _lastAllocated;
    private int _count;
    private int _frames;
    private bool _sceneStarted;

    public RunMeter(int frames)
    {
        _allocated = new long[Math.Max(1, frames)];
    }

    public void Start(World world) => world.FrameEnded += Record;

    /// <summary>Seconds of game time the run's frames covered.</summary>
    public float SimulatedSeconds(float stepSeconds) => _frames * stepSeconds;

    public void Stop(World world)
    {
        _wall.Stop();
        world.FrameEnded -= Record;
    }

    /// <summary>Every frame of the run, the first one included.</summary>
    public int Frames => _frames;

    public double WallSeconds => _wall.Elapsed.TotalSeconds;

    public long MedianBytesPerFrame
    {
        get
        {
            if (_count == 0)
            {
                return 0;
            }

            var copy = _allocated[.._count];
            Array.Sort(copy);
            return copy[_count / 2];
        }
    }

    public int Collections(int generation) => GC.CollectionCount(generation) - _collectionsAtStart[generation];

    /// <summary>The run's figures; the first line depends only on the seed, the second on the machine.</summary>
    /// <param name="runs">Runs started from the main menu (0 when nobody played).</param>
    /// <param name="problems">The warnings and errors the log had, when the caller counted them: a run whose progress was not saved must not look normal.</param>
    public string Describe(int runs, int bestScore, float stepSeconds, int seed, Logging.LogLevelCounter? problems = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var simulatedSeconds = SimulatedSeconds(stepSeconds);
        var speed = WallSeconds > 0 ? _count * stepSeconds / WallSeconds : 0;
        var counts = problems is null ? string.Empty : string.Create(inv, $", warnings {problems.Warnings}, errors {problems.Errors}");
        return string.Create(inv, $"Summary: seed {seed}, runs {runs}, best score {bestScore}, frames {_frames}, simulated {simulatedSeconds:0.0} s{counts}\n")
            + string.Create(inv, $"Performance: {speed:0.0} simulated seconds per wall second, {MedianBytesPerFrame} managed bytes allocated per frame (median), collections gen0 {Collections(0)}, gen1 {Collections(1)}, gen2 {Collections(2)}");
    }

    private void Record()
    {
        _frames++;
        if (!_sceneStarted)
        {
            _sceneStarted = true;
            for (var g = 0; g < 3; g++)
            {
                _collectionsAtStart[g] = GC.CollectionCount(g);
            }

            _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
            _wall.Start();
            return;
        }

        var now = GC.GetAllocatedBytesForCurrentThread();
        if (_count < _allocated.Length)
        {
            _allocated[_count] = now - _lastAllocated;
        }

        _count++;
        _lastAllocated = now;
    }
}
