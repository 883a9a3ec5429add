using PipiPopo.Platform.Engine;

namespace PipiPopo.Platform.Services;

/// <summary>Plays the clips of audio sources. The source keeps volume and loop; the device does the sound.</summary>
public interface IAudioDevice
{
    void Play(AudioSource source);
    void Stop(AudioSource source);
    void VolumeChanged(AudioSource source);
    bool IsPlaying(AudioSource source);

    /// <summary>The source's node was destroyed: stop it and let go of what the device holds for it.</summary>
    void Release(AudioSource source) => Stop(source);
}
