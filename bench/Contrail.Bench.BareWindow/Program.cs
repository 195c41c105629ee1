using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The yardstick of the start-up and memory figures: the least a Raylib-cs program does to show a
// window. It opens a 450x800 window (the game's default size), draws one cleared frame and exits.
// With CONTRAIL_FIRST_FRAME_MARKER set it writes the monotonic clock's reading at the end of that
// frame to the named file, the same way the game marks its first drawn frame; with --peak-memory
// it prints its peak resident size (kB) while the window is still open.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(450, 800, "Contrail bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(220, 235, 242, 255));
Raylib.EndDrawing();
var marker = Environment.GetEnvironmentVariable("CONTRAIL_FIRST_FRAME_MARKER");
if (!string.IsNullOrEmpty(marker))
{
    File.WriteAllText(marker, Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
}

if (args.Contains("--peak-memory"))
{
    var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
    Console.WriteLine(line is null ? "VmHWM: unknown" : line);
}

Raylib.CloseWindow();
