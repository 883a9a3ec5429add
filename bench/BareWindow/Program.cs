using Raylib_cs;

// The smallest Raylib-cs window program, the yardstick for the window benchmark: it opens a window of the size
// given, clears it every frame at 60 frames a second, says "shown" after its first frame, and ends on "quit".
int width = args.Length > 1 ? int.Parse(args[0]) : 450, height = args.Length > 1 ? int.Parse(args[1]) : 975;
bool quit = false;
new Thread(() =>
{
    while (Console.ReadLine() is { } line)
        if (line.Trim() == "quit") break;
    quit = true;
}) { IsBackground = true }.Start();

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "bare");
Raylib.SetTargetFPS(60);
bool first = true;
while (!quit && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(226, 222, 214, 255));
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        Console.WriteLine("shown");
    }
}
Raylib.CloseWindow();
