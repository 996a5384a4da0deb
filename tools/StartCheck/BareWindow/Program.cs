// The yardstick for start-up checks: a bare raylib window that opens, draws three frames and closes.
using Raylib_cs;
using static Raylib_cs.Raylib;

SetTraceLogLevel(TraceLogLevel.Warning);
InitWindow(1280, 720, "bare window");
if (!IsWindowReady()) return 4;
for (var i = 0; i < 3; i++)
{
    BeginDrawing();
    ClearBackground(Color.SkyBlue);
    EndDrawing();
}
CloseWindow();
return 0;
