using System.Globalization;
using Contrail.Bench;
using Contrail.Bench.Startup;
using static Contrail.Bench.Figures;

// Start-up and memory of the game in a window against a bare Raylib-cs program that draws a few
// textures and a line of text (as any game does) compiled the same way, both started as whole
// processes, in ABBA order so drift on a shared machine falls on both.
// Needs a display: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Contrail.Bench.Startup -- [startup|memory|hitches|all]
//   startup       launch to the first drawn menu frame, and windowed --frames 1 launch to exit
//   memory        peak resident size of a windowed autopilot run (40 s) against the bare window's
//                 drawing for as long, in pairs; then where the game's resident memory is at the end
//                 of the last run (by mapping)
//   hitches       the slowest world steps after the first frame of a windowed autopilot run (600 s)
//   embedded      launch to the first drawn menu frame with the maker's servers started by the game
//                 (a child process) against Backend:Embedded=false (not part of "all")
//   servers       peak resident size of the game in a windowed autopilot run (60 s) with the maker's
//                 servers in their own process against Backend:Embedded=false, and against the same
//                 servers started apart (the game talking to them without having started them: what
//                 the starting itself costs); the servers' own peak beside it (not part of "all")
//   --pairs N     pairs of launches of the start-up figures (default 12), of runs of the memory figure (default 3)
//   --seconds S   real seconds of the autopilot run of the memory or hitches figure
//   --no-publish  start the copies an earlier run published, as they are
//   --build-output  the development build instead: the ordinary Release build of the game, on the
//                 JIT, against the bare window's ordinary build, on the JIT too
// By default the game is the player's copy (the Player publish profile: one program compiled ahead
// of time) and the bare window is compiled ahead of time the same way, both published by this
// benchmark into its own folder first; both programs start from their executables.
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("""
        usage: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Contrail.Bench.Startup -- [startup|memory|hitches|embedded|servers|all] [options]
          startup         launch to the first drawn menu frame, and windowed --frames 1 launch to exit, against the bare window
          memory          peak resident size of a windowed autopilot run (40 s) against the bare window's, in pairs
          hitches         the slowest world steps of a windowed autopilot run (600 s; shorten with --seconds 60)
          embedded        first frame with the maker's servers started by the game against Backend:Embedded=false
          servers         the game's peak memory with its servers' process, without it, and with servers started apart
          --pairs N       pairs of launches (default 12) or of memory runs (default 3); fewer is quicker and noisier
          --seconds S     real seconds of the memory or hitches run
          --no-publish    start the copies an earlier run published (publishing takes a few minutes)
          --build-output  the ordinary Release build on the JIT, against the bare window's build on the JIT
        """);
    return 0;
}

var which = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0].ToLowerInvariant() : "startup";
if (which is not ("startup" or "memory" or "hitches" or "embedded" or "servers" or "all"))
{
    Console.Error.WriteLine($"Unknown figure \"{args[0]}\": use startup, memory, hitches, embedded, servers or all.");
    return 2;
}

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("No display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
    return 2;
}

var pairs = Option("--pairs") is { } p ? int.Parse(p, CultureInfo.InvariantCulture) : 12;
double? seconds = Option("--seconds") is { } s ? double.Parse(s, CultureInfo.InvariantCulture) : null;
var development = args.Contains("--build-output");
var publish = !args.Contains("--no-publish");
var game = development ? Built("src/Contrail.Desktop", "Contrail.Desktop") : PlayerCopy.Publish(RepositoryRoot(), publish);
var bare = development ? Built("bench/Contrail.Bench.BareWindow", "Contrail.Bench.BareWindow") : PlayerCopy.PublishBareWindow(RepositoryRoot(), publish);
Console.WriteLine($"game: {game}");
Console.WriteLine($"bare: {bare}");

if (which is "startup" or "all")
{
    // One launch of each first, unmeasured: the disk cache and the X server are warm for both.
    Launch.Time(bare, [], freshDataFolder: false);
    LaunchGame();
    var firstFrame = new List<(double Game, double Bare)>();
    var exit = new List<(double Game, double Bare)>();
    for (var i = 0; i < pairs; i++)
    {
        (double FirstFrame, double Exit) g, b;
        if (i % 2 == 0)
        {
            b = Launch.Time(bare, [], freshDataFolder: false);
            g = LaunchGame();
        }
        else
        {
            g = LaunchGame();
            b = Launch.Time(bare, [], freshDataFolder: false);
        }

        firstFrame.Add((g.FirstFrame, b.FirstFrame));
        exit.Add((g.Exit, b.Exit));
    }

    Report("launch to the first drawn menu frame", firstFrame, 2.0);
    Report("windowed --frames 1, launch to exit", exit, 1.3);
}

if (which is "memory" or "all")
{
    var runSeconds = seconds ?? 40.0;
    var runs = Option("--pairs") is null ? 3 : pairs;
    var peaks = new List<(double Game, double Bare)>();
    var breakdown = string.Empty;
    for (var i = 0; i < runs; i++)
    {
        long gamePeak, barePeak;
        if (i % 2 == 0)
        {
            barePeak = Launch.BarePeakMemory(bare, runSeconds);
            (gamePeak, _, breakdown, _) = Launch.AutopilotRun(game, runSeconds);
        }
        else
        {
            (gamePeak, _, breakdown, _) = Launch.AutopilotRun(game, runSeconds);
            barePeak = Launch.BarePeakMemory(bare, runSeconds);
        }

        peaks.Add((gamePeak / 1048576.0, barePeak / 1048576.0));
    }

    var ratio = Median(peaks.Select(x => x.Game / x.Bare));
    Console.WriteLine($"memory: peak resident size over {F(runSeconds, "0")} s in a window, median of {runs}: game (autopilot) {F(Median(peaks.Select(x => x.Game)), "0.0")} MiB, bare window {F(Median(peaks.Select(x => x.Bare)), "0.0")} MiB");
    Console.WriteLine($"memory:   each pair, game/bare: {string.Join(", ", peaks.Select(x => $"{F(x.Game, "0.0")}/{F(x.Bare, "0.0")}"))} MiB");
    Console.WriteLine($"memory: median ratio game/bare {F(ratio, "0.000")} (target <= 1.20) {Verdict(ratio <= 1.20)}");
    foreach (var line in breakdown.Split('\n', StringSplitOptions.RemoveEmptyEntries))
    {
        Console.WriteLine($"memory:   {line}");
    }
}

if (which is "hitches" or "all")
{
    var runSeconds = seconds ?? 600.0;
    var (_, report, _, _) = Launch.AutopilotRun(game, runSeconds);
    var lines = report.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    Console.WriteLine($"hitches: {F(runSeconds, "0")} s windowed autopilot run, seed 1: {lines.FirstOrDefault() ?? "(empty report)"}");
    foreach (var line in lines.Skip(1))
    {
        Console.WriteLine($"hitches:   {line}");
    }

    var worst = lines.Skip(1).Select(l => double.Parse(l.Split(' ')[0], CultureInfo.InvariantCulture)).DefaultIfEmpty(double.NaN).Max();
    Console.WriteLine($"hitches: slowest world step after the first frame {F(worst, "0.000")} ms (target <= 4) {Verdict(worst <= 4.0)}");
}

if (which is "embedded")
{
    // Both are first launches (a fresh data folder each): the consent texts are asked for too.
    (double FirstFrame, double Exit) With() => Launch.Time(game, ["--frames", "1", "--Backend:Embedded=true"], freshDataFolder: true);
    (double FirstFrame, double Exit) Without() => Launch.Time(game, ["--frames", "1", "--Backend:Embedded=false"], freshDataFolder: true);
    With();
    Without();
    var samples = new List<(double Game, double Bare)>();
    for (var i = 0; i < pairs; i++)
    {
        (double FirstFrame, double Exit) a, b;
        if (i % 2 == 0)
        {
            a = With();
            b = Without();
        }
        else
        {
            b = Without();
            a = With();
        }

        samples.Add((a.FirstFrame, b.FirstFrame));
    }

    var ratio = Median(samples.Select(x => x.Game / x.Bare));
    Console.WriteLine($"embedded: launch to the first drawn menu frame: with the servers median {Ms(Median(samples.Select(x => x.Game)))}, without median {Ms(Median(samples.Select(x => x.Bare)))}");
    Console.WriteLine($"embedded: median ratio with/without {F(ratio, "0.000")} over {samples.Count} ABBA pairs (target <= 1.10) {Verdict(ratio <= 1.10)}");
}

if (which is "servers")
{
    // In turn (with, without, apart; then the other way round); the peak is the game's own process,
    // the servers' is read from their child process.
    var runSeconds = seconds ?? 60.0;
    var runs = Math.Max(1, Option("--pairs") is null ? 2 : pairs);
    var with = new List<long>();
    var without = new List<long>();
    var apart = new List<long>();
    var servers = new List<long>();
    for (var i = 0; i < runs; i++)
    {
        string[] order = ["with", "without", "apart"];
        foreach (var arm in i % 2 == 0 ? order : order.Reverse())
        {
            switch (arm)
            {
                case "with":
                    var (peak, _, _, serversPeak) = Launch.AutopilotRun(game, runSeconds, ["--Backend:Embedded=true"]);
                    with.Add(peak);
                    servers.Add(serversPeak ?? throw new InvalidOperationException("The game started no servers' process."));
                    break;
                case "without":
                    without.Add(Launch.AutopilotRun(game, runSeconds, ["--Backend:Embedded=false"]).PeakBytes);
                    break;
                default:
                    using (var started = ServersApart.Start(game))
                    {
                        apart.Add(Launch.AutopilotRun(game, runSeconds, started.GameArguments).PeakBytes);
                    }

                    break;
            }
        }
    }

    double MiB(IEnumerable<long> bytes) => Median(bytes.Select(b => (double)b)) / 1048576.0;
    string Each(IEnumerable<long> bytes) => string.Join(", ", bytes.Select(b => F(b / 1048576.0, "0.0")));
    var ratio = MiB(with) / MiB(without);
    Console.WriteLine($"servers: game's peak resident size, {F(runSeconds, "0")} s windowed autopilot run, median of {runs}: servers in their own process {F(MiB(with), "0.0")} MiB, Backend:Embedded=false {F(MiB(without), "0.0")} MiB, the same servers started apart {F(MiB(apart), "0.0")} MiB");
    Console.WriteLine($"servers: ratio with/without {F(ratio, "0.000")} (target <= 1.00) {Verdict(ratio <= 1.0)}; with/apart (the cost of starting them) {F(MiB(with) / MiB(apart), "0.000")}; the servers' own process peaked at {F(MiB(servers), "0.0")} MiB");
    Console.WriteLine($"servers:   each run, in order: with {Each(with)} MiB; without {Each(without)} MiB; apart {Each(apart)} MiB; the servers' own {Each(servers)} MiB");
}

return 0;

(double FirstFrame, double Exit) LaunchGame() => Launch.Time(game, ["--frames", "1"], freshDataFolder: true);

void Report(string what, List<(double Game, double Bare)> samples, double target)
{
    var ratio = Median(samples.Select(x => x.Game / x.Bare));
    Console.WriteLine($"startup: {what}: game median {Ms(Median(samples.Select(x => x.Game)))} (min {Ms(samples.Min(x => x.Game))}), bare median {Ms(Median(samples.Select(x => x.Bare)))} (min {Ms(samples.Min(x => x.Bare))})");
    Console.WriteLine($"startup: {what}: median ratio game/bare {F(ratio, "0.000")} over {samples.Count} ABBA pairs (target <= {F(target, "0.0")}) {Verdict(ratio <= target)}");
}

string? Option(string name)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

static string Built(string project, string file)
{
    // The benchmark runs from bench/Contrail.Bench.Startup/bin/<Configuration>/<framework>/.
    var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
    var path = Path.Combine(RepositoryRoot(), project, "bin", output.Parent!.Name, output.Name, file);
    return File.Exists(path) ? path : throw new InvalidOperationException($"{path} is missing; build {project} first.");
}

static string RepositoryRoot()
{
    var root = new DirectoryInfo(AppContext.BaseDirectory);
    while (root is not null && !File.Exists(Path.Combine(root.FullName, "Contrail.slnx")))
    {
        root = root.Parent;
    }

    return root?.FullName ?? throw new InvalidOperationException("No Contrail.slnx above the benchmark.");
}
