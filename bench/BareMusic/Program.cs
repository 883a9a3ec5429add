using System.Buffers.Binary;
using SDL;
using PcmFormat = SDL.SDL_AudioSpec;

// The floor for sound in the window benchmark: the same SDL3 playing one music file in a loop with no window, on
// one audio stream, read from the file as the game reads it (topped up to two seconds ahead once less than one is
// queued, sleeping in between), with the game's size of the device's buffer. It says "playing" once the stream runs (or "silent" without a sound device) and
// ends on "quit".
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: BareMusic FILE");
    return 2;
}
const double Ahead = 2.0, Below = 1.0;
bool quit = false;
new Thread(() =>
{
    while (Console.ReadLine() is { } line)
        if (line.Trim() == "quit") break;
    quit = true;
}) { IsBackground = true }.Start();

using var file = File.OpenHandle(args[0]);
var (pcm, start, bytes, frame) = Wav(file);
unsafe
{
    SDL_AudioDeviceID device = 0;
    SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, "2048"u8);
    if (SDL3.SDL_Init(SDL_InitFlags.SDL_INIT_AUDIO))
        device = SDL3.SDL_OpenAudioDevice(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
    if (device == 0)
    {
        Console.WriteLine("silent");
        while (!quit) Thread.Sleep(100);
        return 0;
    }
    var stream = SDL3.SDL_CreateAudioStream(&pcm, null);
    if (stream == null || !SDL3.SDL_BindAudioStream(device, stream))
    {
        Console.Error.WriteLine("could not play " + args[0] + ": " + SDL3.SDL_GetError());
        return 1;
    }
    double perSecond = (double)frame * pcm.freq;
    var buffer = new byte[16384 - 16384 % frame];
    long position = 0;
    void Feed()
    {
        long want = (long)(Ahead * perSecond) - SDL3.SDL_GetAudioStreamQueued(stream);
        while (want >= frame)
        {
            int ask = (int)Math.Min(Math.Min(buffer.Length, want), bytes - position);
            int n = RandomAccess.Read(file, buffer.AsSpan(0, ask - ask % frame), start + position);
            fixed (byte* p = buffer) SDL3.SDL_PutAudioStreamData(stream, (IntPtr)p, n);
            position = n == 0 || position + n >= bytes ? 0 : position + n;
            want -= n;
        }
    }
    Feed();
    Console.WriteLine("playing");
    while (!quit)
    {
        double queued = SDL3.SDL_GetAudioStreamQueued(stream) / perSecond;
        if (queued < Below) Feed();
        else Thread.Sleep(TimeSpan.FromSeconds(queued - Below));
    }
    SDL3.SDL_DestroyAudioStream(stream);
    SDL3.SDL_CloseAudioDevice(device);
    SDL3.SDL_Quit();
}
return 0;

// The format and the place of the samples of a PCM WAV file, from its chunks.
static (PcmFormat Format, long Start, long Bytes, int Frame) Wav(Microsoft.Win32.SafeHandles.SafeFileHandle file)
{
    Span<byte> b = stackalloc byte[16];
    PcmFormat pcm = default;
    int frame = 0;
    for (long pos = 12; RandomAccess.Read(file, b[..8], pos) == 8;)
    {
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[4..]);
        if (b.StartsWith("fmt "u8))
        {
            RandomAccess.Read(file, b, pos + 8);
            int channels = BinaryPrimitives.ReadUInt16LittleEndian(b[2..]), bits = BinaryPrimitives.ReadUInt16LittleEndian(b[14..]);
            pcm = new PcmFormat
            {
                channels = channels,
                freq = BinaryPrimitives.ReadInt32LittleEndian(b[4..]),
                format = BinaryPrimitives.ReadUInt16LittleEndian(b) == 3 ? SDL_AudioFormat.SDL_AUDIO_F32LE
                    : bits switch { 8 => SDL_AudioFormat.SDL_AUDIO_U8, 32 => SDL_AudioFormat.SDL_AUDIO_S32LE, _ => SDL_AudioFormat.SDL_AUDIO_S16LE },
            };
            frame = channels * bits / 8;
        }
        else if (b.StartsWith("data"u8)) return (pcm, pos + 8, size - size % frame, frame);
        pos += 8 + size + (size & 1);
    }
    throw new InvalidDataException("no sound data");
}
