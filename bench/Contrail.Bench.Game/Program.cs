using System.Globalization;
using Contrail.Bench.Game;

// The game's figures against their targets. Each figure prints its verdict; the exit code is 0
// unless the benchmark itself failed to run.
// Run with: dotnet run -c Release --project bench/Contrail.Bench.Game -- [frame|culling|autopilot|all] [options]
//   frame      needs a display: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run ...
//   --pairs N       pairs of samples of the frame and culling figures (default 30 and 20)
//   --frames N      frames in each sample of the frame figure (default 30)
//   --seeds A,B,..  autopilot seeds, one run each (default 1,2,3)
//   --seconds S     simulated seconds of each autopilot run (default 600)
//   --screenshot F  after the frame figure, write the last game frame to F (a .png) and the bare loop's beside it
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("""
        usage: dotnet run -c Release --project bench/Contrail.Bench.Game -- [frame|culling|autopilot|all] [options]
          frame           one game frame against a bare loop; needs a display (xvfb-run -a -s "-screen 0 1280x1024x24" ...)
          culling         35,000 against 3,500 clouds, and moving the field
          autopilot       simulated seconds of headless play per seed
          --pairs N       pairs of samples of the frame and culling figures (default 30 and 20)
          --frames N      frames in each sample of the frame figure (default 30)
          --seeds A,B,..  autopilot seeds, one run each (default 1,2,3)
          --seconds S     simulated seconds of each autopilot run (default 600; shorten with e.g. 60)
          --screenshot F  after the frame figure, write the last game frame to F (a .png) and the bare loop's beside it
        """);
    return 0;
}

var which = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0].ToLowerInvariant() : "all";
if (which is not ("frame" or "culling" or "autopilot" or "all"))
{
    Console.Error.WriteLine($"Unknown figure \"{args[0]}\": use frame, culling, autopilot or all.");
    return 2;
}

int? pairs = IntOption("--pairs");
var frames = IntOption("--frames") ?? 30;
var seconds = Option("--seconds") is { } s ? float.Parse(s, CultureInfo.InvariantCulture) : 600f;
var seeds = Option("--seeds") is { } list
    ? list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray()
    : [1, 2, 3];

if (which is "culling" or "all")
{
    CullingBench.Run(pairs ?? 20);
}

if (which is "autopilot" or "all")
{
    AutopilotBench.Run(seeds, seconds);
}

if (which is "frame" or "all")
{
    FrameBench.Run(pairs ?? 30, frames, Option("--screenshot"));
}

return 0;

string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

int? IntOption(string name) => Option(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : null;
