namespace PipiPopo.Desktop.WebView;

/// <summary>A picture of a page, decoded to RGBA.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);
