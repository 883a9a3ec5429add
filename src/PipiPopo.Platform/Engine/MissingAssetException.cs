namespace PipiPopo.Platform.Engine;

/// <summary>Raised at start-up when a file the screens need is not in the content folder.</summary>
public sealed class MissingAssetException(string path) : AssetException(path, $"missing asset: {path}");
