using Raylib_cs;

// The floor the game's start-up is measured against: a bare Raylib-cs program that opens the game's
// window size, draws one frame and exits (bench/startup.sh runs both).
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "bare raylib");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("bare window: no display to open a window on");
    return 1;
}

Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.EndDrawing();
Raylib.CloseWindow();
return 0;
