using System.Diagnostics;
using Contrail.Engine.Core;

namespace Contrail.Bench;

/// <summary>
/// Wall time and managed bytes of every frame, read at the end of each frame into arrays made
/// up front, so recording allocates nothing. The first frame (the scene's start) is kept apart.
/// </summary>
internal sealed class FrameRecorder
{
    private readonly double[] _seconds;
    private readonly long[] _bytes;
    private long _lastTimestamp;
    private long _lastBytes;
    private int _frames = -1;
    private readonly int _fullCollectionsAtStart;

    public FrameRecorder(World world, int frames)
    {
        _seconds = new double[Math.Max(1, frames)];
        _bytes = new long[Math.Max(1, frames)];
        _lastTimestamp = Stopwatch.GetTimestamp();
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        _fullCollectionsAtStart = GC.CollectionCount(2);
        world.FrameEnded += Record;
    }

    /// <summary>The scene's first frame, in which it starts (the cloud field is made).</summary>
    public double FirstFrameSeconds { get; private set; }

    public long FirstFrameBytes { get; private set; }

    /// <summary>Full (generation 2) collections from the recorder's start to the end of the first frame.</summary>
    public int FirstFrameFullCollections { get; private set; }

    public int Frames => Math.Max(0, Math.Min(_frames, _seconds.Length));

    public IEnumerable<double> Seconds => _seconds.Take(Frames);

    public IEnumerable<double> Bytes => _bytes.Take(Frames).Select(b => (double)b);

    private void Record()
    {
        var now = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var seconds = (now - _lastTimestamp) / (double)Stopwatch.Frequency;
        var allocated = bytes - _lastBytes;
        if (_frames < 0)
        {
            FirstFrameSeconds = seconds;
            FirstFrameBytes = allocated;
            FirstFrameFullCollections = GC.CollectionCount(2) - _fullCollectionsAtStart;
        }
        else if (_frames < _seconds.Length)
        {
            _seconds[_frames] = seconds;
            _bytes[_frames] = allocated;
        }

        _frames++;
        _lastTimestamp = Stopwatch.GetTimestamp();
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }
}
