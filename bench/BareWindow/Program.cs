using System.Numerics;
using Raylib_cs;

// The smallest Raylib-cs window program, the yardstick for the window benchmark: it opens a window of the size
// given, clears it every frame at 60 frames a second, says "shown" after its first frame, and ends on "quit".
// Given a picture as well, it draws that over the whole window every frame, uploaded as the game uploads its
// backdrops (scaled to the next power of two of the window, with mipmaps, sampled trilinear): the least a program
// that shows a picture costs the GL driver.
int width = args.Length > 1 ? int.Parse(args[0]) : 450, height = args.Length > 1 ? int.Parse(args[1]) : 975;
string? picture = args.Length > 2 ? args[2] : null;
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
Texture2D texture = default;
if (picture is not null)
{
    var image = Raylib.LoadImage(picture);
    Raylib.ImageResize(ref image, (int)BitOperations.RoundUpToPowerOf2((uint)width), (int)BitOperations.RoundUpToPowerOf2((uint)height));
    Raylib.ImageMipmaps(ref image);
    texture = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
    Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
}
bool first = true;
while (!quit && !Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(226, 222, 214, 255));
    if (texture.Id != 0)
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
    Raylib.EndDrawing();
    if (first)
    {
        first = false;
        Console.WriteLine("shown");
    }
}
Raylib.CloseWindow();
