using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Files;
using PipiPopo.Platform.Services;
using SDL;

namespace PipiPopo.Desktop.Sounds;

/// <summary>
/// Plays audio sources through SDL: one device, and one audio stream bound to it for each source, which SDL mixes on
/// its own thread. A looping source streams its clip from the file as music; any other source queues the clip's
/// samples, read once for all the sources that play it, so several cards can sound at once. Without a sound device
/// the app runs silent, and sources still report playing for their clip's length, so timing in the app does not
/// change.
/// </summary>
internal sealed unsafe class Audio : IAudioDevice, IDisposable
{
    sealed class Voice(AudioSource source, int clipId, bool isMusic)
    {
        public readonly AudioSource Source = source;
        public readonly int ClipId = clipId;
        public readonly bool IsMusic = isMusic;
        public SDL_AudioStream* Stream;
        /// <summary>Loading was attempted (only once the device is open).</summary>
        public bool Tried;
        public bool Playing;
        public double StartedAt;
        /// <summary>Music: the file it is read from, and the next byte of its samples to queue.</summary>
        public WavSound? Music;
        public long Position;
        public Samples? Effect;
        public bool Loaded => Stream != null;
    }

    /// <summary>A clip's samples, whole, in memory SDL reads from as it plays them.</summary>
    sealed class Samples(byte* data, int bytes, PcmFormat pcm)
    {
        public readonly byte* Data = data;
        public readonly int Bytes = bytes;
        public readonly PcmFormat Format = pcm;
    }

    /// <summary>
    /// Frames the device takes at each turn of SDL's audio thread. SDL's own choice (1024) wakes its threads twice
    /// as often, for twice the processor time on a still screen. With this many, PulseAudio holds 35 ms of sound
    /// (17 ms with SDL's), so a tap's sound comes some 40–85 ms after it, still with the card.
    /// </summary>
    static ReadOnlySpan<byte> DeviceFrames => "2048"u8;

    /// <summary>
    /// The probe: this much silence at this rate, looked at this long after it was queued (or at the first feed
    /// after). A device that has played more than three times the time gone by, beyond what SDL writes ahead into
    /// it at the start (a few tenths of a second at most), keeps no time, as ALSA's null device: SDL's thread would
    /// spin a core on it, and the music would be fed without end.
    /// </summary>
    const double ProbeSeconds = 60, ProbeAfter = 0.1, ProbeSlack = 1.0;
    const int ProbeRate = 1000;

    /// <summary>Real seconds of music kept queued ahead of the device: the loop may be busy or asleep this long.</summary>
    public const double FeedAhead = 2.0;
    /// <summary>The music is topped up to <see cref="FeedAhead"/> once less than this is queued.</summary>
    public const double FeedBelow = 1.0;

    readonly FileAssetLoader assets;
    readonly IDebugLog log;
    readonly Func<double> clock;
    /// <summary>Samples by clip; null for a clip that would not load.</summary>
    readonly Dictionary<int, Samples?> effects = [];
    readonly List<Voice> voices = [];
    readonly List<Voice> music = [];
    readonly byte[] feed = new byte[16384];
    SDL_AudioDeviceID device;
    /// <summary>Silence queued at the start, to see whether the device plays at the pace of a clock.</summary>
    SDL_AudioStream* probe;
    long probeQueuedAt;

    /// <param name="clock">The scene's clock: silent sources end when the game's time says so, also when a
    /// frame is slow or the game is stepped.</param>
    public Audio(FileAssetLoader assets, IDebugLog log, Func<double> clock)
    {
        this.assets = assets;
        this.log = log;
        this.clock = clock;
    }

    /// <summary>Voices held for sources that are alive; stays flat over a long session.</summary>
    public int VoiceCount => voices.Count;

    public bool Ready { get; private set; }

    /// <summary>The device's pace is still being looked at.</summary>
    internal bool Probing => probe != null;

    /// <summary>
    /// Opens the sound device; without one the app runs silent. SDL wants its subsystems started on the main
    /// thread. Music asked for before this starts now.
    /// </summary>
    public void Start()
    {
        if (Ready) return;
        QuietAlsa();
        QuietPipeWire();
        // Unless SDL_AUDIO_DEVICE_SAMPLE_FRAMES says otherwise.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, DeviceFrames);
        if (!SDL3.SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            log.Warn($"audio: no sound device{Why()}; running silent");
            return;
        }
        device = SDL3.SDL_OpenAudioDevice(SDL3.SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
        if (device == 0)
        {
            string why = Why();
            // Nothing of SDL's audio stays behind to wake up now and then.
            SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            log.Warn($"audio: no sound device{why}; running silent");
            return;
        }
        Ready = true;
        log.Log($"audio: sound device open ({DeviceName})");
        StartProbe();
        foreach (var v in voices.ToArray())
            if (v.IsMusic && v.Playing && v.Source.Clip is { } clip)
            {
                Load(v, clip);
                Begin(v);
            }
    }

    static string Why() => SDL3.SDL_GetError() is { Length: > 0 } error ? $" ({error})" : "";

    string DeviceName => $"{SDL3.SDL_GetCurrentAudioDriver()}: {SDL3.SDL_GetAudioDeviceName(device)}";

    void StartProbe()
    {
        var pcm = new PcmFormat { format = SDL_AudioFormat.SDL_AUDIO_U8, channels = 1, freq = ProbeRate };
        probe = SDL3.SDL_CreateAudioStream(&pcm, null);
        if (probe == null) return;
        Span<byte> silence = stackalloc byte[ProbeRate * 10];
        silence.Fill(0x80);
        bool queued = SDL3.SDL_BindAudioStream(device, probe);
        fixed (byte* p = silence)
            for (int i = 0; i < ProbeSeconds / 10 && queued; i++) queued = SDL3.SDL_PutAudioStreamData(probe, (IntPtr)p, silence.Length);
        if (!queued) EndProbe();
        probeQueuedAt = Stopwatch.GetTimestamp();
    }

    void EndProbe()
    {
        if (probe != null) SDL3.SDL_DestroyAudioStream(probe);
        probe = null;
    }

    /// <summary>Closes a device that keeps no time, once the probe says so; the app goes on silent.</summary>
    void CheckProbe()
    {
        double elapsed = Stopwatch.GetElapsedTime(probeQueuedAt).TotalSeconds;
        if (elapsed < ProbeAfter) return;
        double played = ProbeSeconds - SDL3.SDL_GetAudioStreamQueued(probe) / (double)ProbeRate;
        EndProbe();
        if (played <= 3 * elapsed + ProbeSlack) return;
        string name = DeviceName;
        Close();
        log.Warn($"audio: the sound device ({name}) keeps no time; running silent");
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null) return;
        var v = VoiceOf(source, clip);
        v.Playing = true;
        v.StartedAt = clock();
        Begin(v);
    }

    /// <summary>Starts a loaded voice from the clip's beginning.</summary>
    void Begin(Voice v)
    {
        if (!v.Loaded) return;
        SDL3.SDL_ClearAudioStream(v.Stream);
        SDL3.SDL_SetAudioStreamGain(v.Stream, v.Source.Volume);
        if (v.IsMusic)
        {
            v.Position = 0;
            Feed(v);
        }
        else
        {
            var e = v.Effect!;
            // The samples stay put until the device is closed, so SDL may read them where they are.
            SDL3.SDL_PutAudioStreamDataNoCopy(v.Stream, (IntPtr)e.Data, e.Bytes, null, IntPtr.Zero);
            // All of it, also what the resampler would hold back for more to come: the stream runs dry at the end.
            SDL3.SDL_FlushAudioStream(v.Stream);
        }
    }

    public void Stop(AudioSource source)
    {
        if (source.DeviceState is not Voice v) return;
        v.Playing = false;
        if (v.Loaded) SDL3.SDL_ClearAudioStream(v.Stream);
    }

    public void Release(AudioSource source)
    {
        if (source.DeviceState is not Voice v) return;
        source.DeviceState = null;
        Release(v);
    }

    public void VolumeChanged(AudioSource source)
    {
        if (source.DeviceState is Voice { Loaded: true } v) SDL3.SDL_SetAudioStreamGain(v.Stream, source.Volume);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (source.DeviceState is not Voice { Playing: true } v) return false;
        if (v.Loaded)
        {
            if (v.IsMusic || SDL3.SDL_GetAudioStreamQueued(v.Stream) > 0) return true;
            v.Playing = false;
            return false;
        }
        if (source.Loop || source.Clip is null) return true;
        return clock() - v.StartedAt < source.Clip.LengthSeconds;
    }

    /// <summary>
    /// Without a sound card, ALSA prints a screenful of lines to standard error while the device is probed; the
    /// one line that matters is logged here instead. Its handler is variadic; a no-op with fixed arguments may
    /// take those calls, since the caller clears the stack. SDL opens the same library, so the handler holds there.
    /// </summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&IgnoreAlsa);
    }

    /// <summary>
    /// SDL tries PipeWire first. Where its library is installed without its configuration (beside PulseAudio, say),
    /// it prints its complaints to standard error each time; its log is made silent before SDL starts it, unless
    /// PIPEWIRE_DEBUG asks for it.
    /// </summary>
    static void QuietPipeWire()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("PIPEWIRE_DEBUG") is not null
            || !NativeLibrary.TryLoad("libpipewire-0.3.so.0", out var pw)) return;
        const int None = 0;
        if (NativeLibrary.TryGetExport(pw, "pw_log_set_level", out var set)) ((delegate* unmanaged[Cdecl]<int, void>)set)(None);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    /// <summary>
    /// Real seconds until the music wants feeding again: until less than <see cref="FeedBelow"/> is queued. SDL's
    /// own thread plays what is queued; only the reading from the file is left to the loop.
    /// </summary>
    public double UntilFeed
    {
        get
        {
            double until = probe == null ? double.PositiveInfinity : Math.Max(0, ProbeAfter - Stopwatch.GetElapsedTime(probeQueuedAt).TotalSeconds);
            for (int i = 0; i < music.Count; i++)
                if (music[i] is { Playing: true, Loaded: true } v)
                    until = Math.Min(until, Math.Max(0, QueuedSeconds(v) - FeedBelow));
            return until;
        }
    }

    /// <summary>Feeds the music that runs low; call once a frame.</summary>
    public void Update()
    {
        if (probe != null) CheckProbe();
        for (int i = music.Count - 1; i >= 0; i--)
            if (music[i] is { Playing: true, Loaded: true } v && QueuedSeconds(v) < FeedBelow) Feed(v);
    }

    static double QueuedSeconds(Voice v) => SDL3.SDL_GetAudioStreamQueued(v.Stream) / v.Music!.BytesPerSecond;

    /// <summary>Queues music up to <see cref="FeedAhead"/>, from the file, round and round.</summary>
    void Feed(Voice v)
    {
        var wav = v.Music!;
        long want = (long)(FeedAhead * wav.BytesPerSecond) - SDL3.SDL_GetAudioStreamQueued(v.Stream);
        int piece = feed.Length - feed.Length % wav.FrameBytes;
        try
        {
            fixed (byte* p = feed)
                while (want >= wav.FrameBytes)
                {
                    int ask = (int)Math.Min(piece, want);
                    int n = wav.Read(feed.AsSpan(0, ask - ask % wav.FrameBytes), v.Position);
                    n -= n % wav.FrameBytes;
                    if (n == 0 && v.Position == 0) throw new IOException("the file has no samples left");
                    if (n > 0 && !SDL3.SDL_PutAudioStreamData(v.Stream, (IntPtr)p, n)) throw new IOException(SDL3.SDL_GetError());
                    v.Position += n;
                    if (n == 0 || v.Position >= wav.DataBytes) v.Position = 0;
                    want -= n;
                }
        }
        catch (IOException e)
        {
            log.Warn($"audio: the music {v.Source.Clip} stopped: {e.Message}");
            // It plays on silently: a looping source keeps saying so, and the loop is not woken for it again.
            music.Remove(v);
            Unload(v);
        }
    }

    Voice VoiceOf(AudioSource source, AudioClip clip)
    {
        if (source.DeviceState is Voice existing)
        {
            if (existing.ClipId == clip.Id && existing.IsMusic == source.Loop) return Load(existing, clip);
            // The source was given another clip: let the old voice go.
            Release(existing);
        }
        var v = new Voice(source, clip.Id, source.Loop);
        source.DeviceState = v;
        voices.Add(v);
        return Load(v, clip);
    }

    Voice Load(Voice v, AudioClip clip)
    {
        if (!Ready || v.Tried) return v;
        v.Tried = true;
        string? error;
        PcmFormat pcm = default;
        if (v.IsMusic)
        {
            (v.Music, error) = WavSound.Open(assets.FullPath(clip.Path));
            if (v.Music is not null) pcm = v.Music.Format;
        }
        else
        {
            (v.Effect, pcm, error) = EffectOf(clip);
        }
        if (error is null)
        {
            v.Stream = SDL3.SDL_CreateAudioStream(&pcm, null);
            if (v.Stream == null || !SDL3.SDL_BindAudioStream(device, v.Stream)) error = SDL3.SDL_GetError();
        }
        if (error is not null)
        {
            Unload(v);
            log.Warn($"audio: could not load {clip.Path}: {error}");
            return v;
        }
        if (v.IsMusic) music.Add(v);
        return v;
    }

    /// <summary>The clip's samples, read the first time a source plays it.</summary>
    (Samples?, PcmFormat, string?) EffectOf(AudioClip clip)
    {
        if (effects.TryGetValue(clip.Id, out var known))
            return known is null ? (null, default, "unreadable (said before)") : (known, known.Format, null);
        var (wav, error) = WavSound.Open(assets.FullPath(clip.Path));
        effects[clip.Id] = null;
        if (wav is null) return (null, default, error);
        using (wav)
        {
            if (wav.DataBytes > int.MaxValue) return (null, default, "too long for a sound effect");
            int bytes = (int)wav.DataBytes;
            var data = (byte*)NativeMemory.Alloc((nuint)bytes);
            try
            {
                if (wav.Read(new Span<byte>(data, bytes), 0) != bytes) throw new IOException("cut short");
            }
            catch (IOException e)
            {
                NativeMemory.Free(data);
                return (null, default, e.Message);
            }
            var samples = effects[clip.Id] = new Samples(data, bytes, wav.Format);
            return (samples, samples.Format, null);
        }
    }

    void Release(Voice v)
    {
        voices.Remove(v);
        music.Remove(v);
        Unload(v);
    }

    static void Unload(Voice v)
    {
        if (v.Stream != null) SDL3.SDL_DestroyAudioStream(v.Stream);
        v.Stream = null;
        v.Music?.Dispose();
        v.Music = null;
        v.Effect = null;
    }

    public void Dispose()
    {
        Close();
        voices.Clear();
    }

    /// <summary>Lets go of the device and all SDL holds for it. Voices stay, silent: they play on by the clock.</summary>
    void Close()
    {
        if (!Ready) return;
        Ready = false;
        EndProbe();
        foreach (var v in voices) Unload(v);
        music.Clear();
        SDL3.SDL_CloseAudioDevice(device);
        device = 0;
        // Only now that no stream reads them.
        foreach (var s in effects.Values)
            if (s is not null) NativeMemory.Free(s.Data);
        effects.Clear();
        SDL3.SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
