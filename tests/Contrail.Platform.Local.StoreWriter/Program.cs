using System.Globalization;
using Contrail.Engine.Logging;
using Contrail.Platform.Local.Preferences;
using Contrail.Platform.Local.StoreWriter;

// Opens the store in the folder given, continues from the frame it finds there and runs frames
// until it is killed (or until the optional last frame). "frame N" on stdout means frame N's
// values were on disk before the line was printed. With STORE_WRITER_WRITE_BEHIND=1 the store
// writes on its worker, as in the window, and the frame ends when that write is on disk.
if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: Contrail.Platform.Local.StoreWriter <data folder> [last frame]");
    return 2;
}

var lastFrame = args.Length == 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;
var sink = new StderrLogSink();
Log.AddSink(sink);

var store = new FilePreferenceStore(args[0]) { WriteBehind = Environment.GetEnvironmentVariable(StoreKillLoop.WriteBehindVariable) == "1" };
if (sink.SawProblem)
{
    // The checker opened the same file right before this and found it sound.
    return 3;
}

var stdout = Console.Out;
for (var frame = store.GetInt(FrameScript.FrameKey, 0) + 1; frame <= lastFrame; frame++)
{
    FrameScript.Apply(store, frame);
    store.EndFrame();
    store.WaitForDisk();
    if (sink.SawProblem)
    {
        // The write failed: this frame is not on disk, so it must not be reported.
        return 4;
    }

    stdout.Write("frame ");
    stdout.WriteLine(frame);
    stdout.Flush();
}

return 0;
