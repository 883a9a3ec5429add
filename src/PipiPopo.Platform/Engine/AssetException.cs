namespace PipiPopo.Platform.Engine;

/// <summary>Raised at start-up when content the screens need is missing or damaged; the message is one line naming it.</summary>
public abstract class AssetException(string path, string message) : Exception(message)
{
    public string AssetPath { get; } = path;
}
