using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

// The yardstick of the start-up and memory figures: what any Raylib-cs game does to show a window
// and draw in it, and nothing more. It opens a 450x800 window (the game's default size), makes a
// few textures, and draws them with a line of text every frame: one frame by default, then exits.
// With CONTRAIL_FIRST_FRAME_MARKER set it writes the monotonic clock's reading at the end of the
// first frame to the named file, the same way the game marks its first drawn frame. With
// --seconds S it draws at 60 frames a second for S seconds (or until SIGTERM); with --peak-memory
// it prints its peak resident size (kB) while the window is still open.
// The benchmark runs it two ways: compiled ahead of time to a native program (against the
// player's copy) and on the JIT (against the development build).
var seconds = Array.IndexOf(args, "--seconds") is var at and >= 0 && at + 1 < args.Length
    ? double.Parse(args[at + 1], CultureInfo.InvariantCulture)
    : 0.0;
var stop = false;
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    context.Cancel = true;
    stop = true;
});

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(450, 800, "Contrail bare window");
Raylib.SetTargetFPS(60);
Texture2D[] textures =
[
    Made(Raylib.GenImageGradientLinear(256, 256, 0, new Color(120, 180, 230, 255), new Color(240, 250, 255, 255))),
    Made(Raylib.GenImageChecked(128, 128, 16, 16, Color.White, Color.LightGray)),
    Made(Raylib.GenImageGradientRadial(128, 128, 0.2f, Color.Orange, Color.Blank)),
    Made(Raylib.GenImageColor(64, 64, Color.DarkBlue)),
];

var clock = Stopwatch.StartNew();
var frame = 0;
do
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(220, 235, 242, 255));
    for (var i = 0; i < textures.Length; i++)
    {
        Raylib.DrawTexture(textures[i], 20 + (i * 100), 100 + ((frame + (i * 40)) % 500), Color.White);
    }

    Raylib.DrawText($"Score {frame}", 20, 40, 32, Color.DarkGray);
    Raylib.EndDrawing();
    if (frame++ == 0)
    {
        var marker = Environment.GetEnvironmentVariable("CONTRAIL_FIRST_FRAME_MARKER");
        if (!string.IsNullOrEmpty(marker))
        {
            File.WriteAllText(marker, Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
        }
    }
}
while (!stop && clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose());

if (args.Contains("--peak-memory"))
{
    var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
    Console.WriteLine(line is null ? "VmHWM: unknown" : line);
}

foreach (var texture in textures)
{
    Raylib.UnloadTexture(texture);
}

Raylib.CloseWindow();
return 0;

static Texture2D Made(Image image)
{
    var texture = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
    return texture;
}
