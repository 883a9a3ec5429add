using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using PipiPopo.Platform.Files;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using Raylib_cs;

namespace PipiPopo.Desktop.Sounds;

/// <summary>
/// Plays audio sources through Raylib. A looping source streams its clip as music; any other source gets its
/// own alias of the clip's sound, so several cards can sound at once. Without a sound device the app runs
/// silent, and sources still report playing for their clip's length, so timing in the app does not change.
/// </summary>
internal sealed class Audio : IAudioDevice, IDisposable
{
    sealed class Voice
    {
        public Music Music;
        public Sound Sound;
        public int ClipId;
        public bool IsMusic;
        public bool Loaded;
        /// <summary>Loading was attempted (only once the device is open).</summary>
        public bool Tried;
        public bool Playing;
        public double StartedAt;
    }

    readonly FileAssetLoader assets;
    readonly IDebugLog log;
    readonly Func<double> clock;
    readonly Dictionary<int, Sound> sounds = [];
    readonly List<Voice> voices = [];
    readonly List<Voice> music = [];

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

    /// <summary>Opens the sound device; without one the app runs silent.</summary>
    public void Start()
    {
        QuietAlsa();
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (Ready) Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        if (Ready) log.Log("audio: sound device open");
        else log.Warn("audio: no sound device; running silent");
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null) return;
        var v = VoiceOf(source, clip);
        v.Playing = true;
        v.StartedAt = clock();
        if (!v.Loaded) return;
        if (v.IsMusic)
        {
            // Stopping first rewinds, so Play always starts the clip from its beginning.
            Raylib.StopMusicStream(v.Music);
            Raylib.SetMusicVolume(v.Music, source.Volume);
            Raylib.PlayMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.SetSoundVolume(v.Sound, source.Volume);
            Raylib.PlaySound(v.Sound);
        }
    }

    public void Stop(AudioSource source)
    {
        if (source.DeviceState is not Voice v) return;
        v.Playing = false;
        if (!v.Loaded) return;
        if (v.IsMusic) Raylib.StopMusicStream(v.Music);
        else Raylib.StopSound(v.Sound);
    }

    public void Release(AudioSource source)
    {
        if (source.DeviceState is not Voice v) return;
        source.DeviceState = null;
        Release(v);
    }

    public void VolumeChanged(AudioSource source)
    {
        if (source.DeviceState is not Voice { Loaded: true } v) return;
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, source.Volume);
        else Raylib.SetSoundVolume(v.Sound, source.Volume);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (source.DeviceState is not Voice { Playing: true } v) return false;
        if (v.Loaded) return v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound);
        if (source.Loop || source.Clip is null) return true;
        return clock() - v.StartedAt < source.Clip.LengthSeconds;
    }

    /// <summary>
    /// Without a sound card, ALSA prints a screenful of lines to standard error while the device is probed; the
    /// one line that matters is logged here instead. Its handler is variadic; a no-op with fixed arguments may
    /// take those calls, since the caller clears the stack.
    /// </summary>
    static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&IgnoreAlsa);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void IgnoreAlsa(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    /// <summary>
    /// Frames in each half of a music stream's buffer. Raylib's default (a thirtieth of a second) must be fed
    /// every frame; this much lets a still screen sleep a tenth of a second between feeds.
    /// </summary>
    public const int StreamFrames = 8192;

    /// <summary>Real seconds until the music streams want feeding again: half of one half-buffer, for margin.</summary>
    public double UntilFeed
    {
        get
        {
            double until = double.PositiveInfinity;
            for (int i = 0; i < music.Count; i++)
                if (music[i].Playing && music[i].Music.Stream.SampleRate > 0)
                    until = Math.Min(until, StreamFrames / 2.0 / music[i].Music.Stream.SampleRate);
            return until;
        }
    }

    /// <summary>Feeds the music streams; call once a frame.</summary>
    public void Update()
    {
        for (int i = 0; i < music.Count; i++)
            if (music[i].Playing) Raylib.UpdateMusicStream(music[i].Music);
    }

    Voice VoiceOf(AudioSource source, AudioClip clip)
    {
        if (source.DeviceState is Voice existing)
        {
            if (existing.ClipId == clip.Id && existing.IsMusic == source.Loop) return Load(existing, clip);
            // The source was given another clip: let the old voice go.
            Release(existing);
        }
        var v = new Voice { ClipId = clip.Id, IsMusic = source.Loop };
        source.DeviceState = v;
        voices.Add(v);
        return Load(v, clip);
    }

    Voice Load(Voice v, AudioClip clip)
    {
        if (!Ready || v.Tried) return v;
        v.Tried = true;
        string path = assets.FullPath(clip.Path);
        if (v.IsMusic)
        {
            v.Music = Raylib.LoadMusicStream(path);
            v.Loaded = Raylib.IsMusicValid(v.Music);
            if (v.Loaded)
            {
                v.Music.Looping = true;
                music.Add(v);
            }
        }
        else
        {
            if (!sounds.TryGetValue(clip.Id, out var sound))
            {
                sound = Raylib.LoadSound(path);
                sounds[clip.Id] = sound;
            }
            if (Raylib.IsSoundValid(sound))
            {
                v.Sound = Raylib.LoadSoundAlias(sound);
                v.Loaded = true;
            }
        }
        if (!v.Loaded) log.Warn($"audio: could not load {clip.Path}");
        return v;
    }

    void Release(Voice v)
    {
        voices.Remove(v);
        music.Remove(v);
        Unload(v);
    }

    static void Unload(Voice v)
    {
        if (!v.Loaded) return;
        v.Loaded = false;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in voices) Unload(v);
        foreach (var s in sounds.Values)
            if (Raylib.IsSoundValid(s)) Raylib.UnloadSound(s);
        voices.Clear();
        music.Clear();
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
