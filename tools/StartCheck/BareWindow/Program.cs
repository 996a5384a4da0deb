// The yardstick for start-up checks: a bare raylib window that opens, draws three frames and closes.
// With an assets folder (BareWindow ASSETS [SECONDS]) it is the yardstick for start-up time and
// memory instead: it opens, loads a font and the menu's four pictures, draws them until SECONDS
// have passed, and prints a "stats start" line like Pipit's --stats.
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(1280, 720, "bare window");
if (!IsWindowReady()) return 4;
if (args.Length == 0)
{
    for (var i = 0; i < 3; i++)
    {
        BeginDrawing();
        ClearBackground(Color.SkyBlue);
        EndDrawing();
    }
    CloseWindow();
    return 0;
}

var assets = args[0];
var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 1.0;
SetTargetFPS(30);
var font = LoadFontEx(Path.Combine(assets, "fonts/Fredoka.ttf"), 160, null, 0);
string[] pictures = ["pictures/backgrounds/menu", "pictures/mascot/idle", "pictures/ui/play", "pictures/ui/star"];
var textures = pictures.Select(p => LoadTexture(Path.Combine(assets, p + ".png"))).ToArray();
double? firstFrameMs = null;
var start = Process.GetCurrentProcess().StartTime;
var clock = Stopwatch.StartNew();
while (clock.Elapsed.TotalSeconds < seconds && !WindowShouldClose())
{
    BeginDrawing();
    ClearBackground(Color.SkyBlue);
    DrawTexturePro(textures[0], new Rectangle(0, 0, textures[0].Width, textures[0].Height), new Rectangle(0, 0, 1280, 720), Vector2.Zero, 0, Color.White);
    for (var i = 1; i < textures.Length; i++) DrawTexture(textures[i], 100 + i * 280, 400, Color.White);
    DrawTextEx(font, "Pipit", new Vector2(500, 60), 160, 0, Color.Purple);
    EndDrawing();
    firstFrameMs ??= (DateTime.Now - start).TotalMilliseconds;
}
double rss = -1, peak = -1;
foreach (var line in File.ReadLines("/proc/self/status"))
{
    if (line.StartsWith("VmRSS:")) rss = double.Parse(line[6..].Trim().Replace(" kB", ""), CultureInfo.InvariantCulture) / 1024;
    if (line.StartsWith("VmHWM:")) peak = double.Parse(line[6..].Trim().Replace(" kB", ""), CultureInfo.InvariantCulture) / 1024;
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"stats start first_frame_ms={firstFrameMs ?? -1:0.0} first_scene_ms={firstFrameMs ?? -1:0.0} first_complete_ms={firstFrameMs ?? -1:0.0} first_scene=bare rss_mb={rss:0.0} rss_peak_mb={peak:0.0}"));
foreach (var t in textures) UnloadTexture(t);
UnloadFont(font);
CloseWindow();
return 0;
