namespace PipiPopo.Desktop.WebView;

/// <summary>
/// A part of the page wider than the panel (a listing, a table) that scrolls sideways on its own: where it is, and
/// how wide its content is. What lies in it is drawn clipped to it, moved left by its scroll.
/// </summary>
public readonly record struct LaidRegion(float X, float Y, float Width, float Height, float ContentWidth)
{
    public float MaxScroll => Math.Max(0, ContentWidth - Width);
    public bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}
