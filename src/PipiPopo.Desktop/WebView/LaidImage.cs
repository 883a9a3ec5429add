namespace PipiPopo.Desktop.WebView;

/// <summary>A picture placed on the page.</summary>
public readonly record struct LaidImage(float X, float Y, float Width, float Height, int Image, int Region = -1);
