using Raylib_cs;

// The floor for sound in the window benchmark: the same Raylib-cs playing one music file in a loop with no
// window, its stream buffered as the game buffers it and fed when half of one half has played. It says "playing"
// once the stream runs (or "silent" without a sound device) and ends on "quit".
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: BareMusic FILE [FRAMES]");
    return 2;
}
int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 8192;
bool quit = false;
new Thread(() =>
{
    while (Console.ReadLine() is { } line)
        if (line.Trim() == "quit") break;
    quit = true;
}) { IsBackground = true }.Start();

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitAudioDevice();
if (!Raylib.IsAudioDeviceReady())
{
    Console.WriteLine("silent");
    while (!quit) Thread.Sleep(100);
    return 0;
}
Raylib.SetAudioStreamBufferSizeDefault(frames);
var music = Raylib.LoadMusicStream(args[0]);
if (!Raylib.IsMusicValid(music))
{
    Console.Error.WriteLine("could not load " + args[0]);
    return 1;
}
music.Looping = true;
Raylib.PlayMusicStream(music);
Console.WriteLine("playing");
var feed = TimeSpan.FromSeconds(frames / 2.0 / music.Stream.SampleRate);
while (!quit)
{
    Raylib.UpdateMusicStream(music);
    Thread.Sleep(feed);
}
Raylib.UnloadMusicStream(music);
Raylib.CloseAudioDevice();
return 0;
