using Raylib_cs;

// The same window the game opens, one cleared frame, then a line saying so. With "--seconds N" it goes on
// clearing a frame at 60 per second (the game's rate) for N seconds: the floor of the idle-menu CPU figure.
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
Raylib.InitWindow(1280, 720, "empty");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.Black);
Raylib.EndDrawing();
Console.WriteLine("First frame drawn");
Console.Out.Flush();
if (args.Length == 2 && args[0] == "--seconds" && double.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out double seconds))
{
    Raylib.SetTargetFPS(60);
    double end = Raylib.GetTime() + seconds;
    while (Raylib.GetTime() < end && !Raylib.WindowShouldClose())
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
    }
}
Raylib.CloseWindow();
