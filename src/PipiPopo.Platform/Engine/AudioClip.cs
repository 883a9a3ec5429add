namespace PipiPopo.Platform.Engine;

/// <summary>A sound of the built-in content; its length lets headless playback end on virtual time.</summary>
public sealed class AudioClip
{
    internal AudioClip(int id, string path, double lengthSeconds)
    {
        Id = id;
        Path = path;
        LengthSeconds = lengthSeconds;
    }

    public int Id { get; }
    public string Path { get; }
    public double LengthSeconds { get; }

    public override string ToString() => Path;
}
