using System.Globalization;
using Raylib_cs;

// The floor the game is measured against: a bare Raylib-cs program that opens the game's window size, draws one
// frame and exits (bench/startup.sh), or with "--seconds N" clears and shows frames at 60 a second for that long,
// as the game's cap paces its own (bench/frame-cpu.sh).
var seconds = args is ["--seconds", var text] && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 0;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "bare raylib");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("bare window: no display to open a window on");
    return 1;
}

Raylib.SetTargetFPS(60);
var end = Raylib.GetTime() + seconds;
do
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Color.SkyBlue);
    Raylib.EndDrawing();
}
while (Raylib.GetTime() < end && !Raylib.WindowShouldClose());

Raylib.CloseWindow();
return 0;
