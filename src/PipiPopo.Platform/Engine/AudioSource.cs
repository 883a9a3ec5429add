namespace PipiPopo.Platform.Engine;

/// <summary>A sound source on a node: play, stop, volume and an is-playing state, backed by the platform's audio.</summary>
public sealed class AudioSource(AudioClip? clip, bool loop = false)
{
    float volume = 1f;

    public AudioClip? Clip = clip;
    public bool Loop = loop;
    internal Node? Node;

    /// <summary>Playback handle the platform's audio device keeps for this source.</summary>
    public object? DeviceState;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            Device?.VolumeChanged(this);
        }
    }

    public bool IsPlaying => Device?.IsPlaying(this) ?? false;

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (Clip is not null) Device?.Play(this);
    }

    public void Stop() => Device?.Stop(this);

    /// <summary>Called when the node is destroyed: the device lets go of the playback it holds for the source.</summary>
    internal void Release()
    {
        if (DeviceState is not null) Device?.Release(this);
        DeviceState = null;
    }

    Services.IAudioDevice? Device => Node?.Scene?.Services.Audio;
}
