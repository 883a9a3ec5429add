namespace PipiPopo.Platform.Engine;

/// <summary>Raised at start-up when a file of the content folder exists but cannot be decoded.</summary>
public sealed class UnreadableAssetException(string path, string reason)
    : AssetException(path, $"unreadable asset: {path} ({reason})")
{
    public string Reason { get; } = reason;
}
