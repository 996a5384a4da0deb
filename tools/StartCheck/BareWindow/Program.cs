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
var size = (Environment.GetEnvironmentVariable("BARE_WINDOW_SIZE") ?? "1280x720").Split('x').Select(int.Parse).ToArray();
InitWindow(size[0], size[1], "bare window");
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
if (args.Length > 2) return SpriteBench(assets, seconds, int.Parse(args[2], CultureInfo.InvariantCulture));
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

// The renderer's yardstick (BareWindow ASSETS SECONDS COUNT): COUNT plain 64-pixel sprites of one
// picture drifting over a cleared window, 60 frames a second; prints the p50 and p95 of a frame's
// wall time (BeginDrawing to the end of EndDrawing) like the "stats scene" lines of Pipit's --stats.
static int SpriteBench(string assets, double seconds, int count)
{
    var texture = LoadTexture(Path.Combine(assets, "pictures/bubble.png"));
    var random = new Random(1);
    var places = Enumerable.Range(0, count).Select(_ => new Vector2(random.Next(0, GetScreenWidth() - 64), random.Next(0, GetScreenHeight() - 64))).ToArray();
    var source = new Rectangle(0, 0, texture.Width, texture.Height);
    var times = new List<double>();
    var clock = Stopwatch.StartNew();
    var frame = 0;
    while (clock.Elapsed.TotalSeconds < seconds && !WindowShouldClose())
    {
        var started = clock.Elapsed;
        BeginDrawing();
        ClearBackground(Color.SkyBlue);
        var shift = frame++ % 64;
        foreach (var p in places) DrawTexturePro(texture, source, new Rectangle(p.X + shift, p.Y, 64, 64), Vector2.Zero, 0, Color.White);
        EndDrawing();
        times.Add((clock.Elapsed - started).TotalMilliseconds);
        var wait = started + TimeSpan.FromSeconds(1.0 / 60) - clock.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
    }
    // The first second is the start's, not the renderer's.
    var steady = times.Skip(60).OrderBy(t => t).ToArray();
    double At(double q) => steady.Length == 0 ? -1 : steady[Math.Min(steady.Length - 1, (int)(q * steady.Length))];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stats scene=sprites{count} drawn={steady.Length} drawn_ms_p50={At(0.5):0.000} drawn_ms_p95={At(0.95):0.000}"));
    UnloadTexture(texture);
    CloseWindow();
    return 0;
}
