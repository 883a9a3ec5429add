using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;

namespace PipiPopo.Testing.Platform;

/// <summary>
/// Audio on virtual time: a source plays until its clip's length has passed (or forever when it loops),
/// and every play is recorded so tests can hear what the app would have sounded.
/// </summary>
public sealed class VirtualAudio(Func<double> clock) : IAudioDevice
{
    sealed class State { public double StartedAt; public bool Playing; }

    readonly List<(double Time, string Clip, string Node)> plays = [];
    public IReadOnlyList<(double Time, string Clip, string Node)> Plays => plays;

    /// <summary>Sources that have played and are not released yet: what a device would hold voices for.</summary>
    public int LiveSources { get; private set; }

    /// <summary>Drops the record of plays, so that a long run does not keep every one.</summary>
    public void ForgetPlays() => plays.Clear();

    public void Play(AudioSource source)
    {
        if (source.DeviceState is not State st)
        {
            st = new State();
            source.DeviceState = st;
            LiveSources++;
        }
        st.Playing = true;
        st.StartedAt = clock();
        plays.Add((st.StartedAt, source.Clip?.Path ?? "", source.Node?.Name ?? ""));
    }

    public void Stop(AudioSource source)
    {
        if (source.DeviceState is State st) st.Playing = false;
    }

    public void VolumeChanged(AudioSource source) { }

    public void Release(AudioSource source)
    {
        if (source.DeviceState is not State) return;
        Stop(source);
        LiveSources--;
    }

    public bool IsPlaying(AudioSource source)
    {
        if (source.DeviceState is not State { Playing: true } st) return false;
        if (source.Loop || source.Clip is null) return true;
        return clock() - st.StartedAt < source.Clip.LengthSeconds;
    }
}
