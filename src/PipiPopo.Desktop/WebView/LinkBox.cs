namespace PipiPopo.Desktop.WebView;

/// <summary>A tap target of a link on the page.</summary>
public readonly record struct LinkBox(float X, float Y, float Width, float Height, int Link)
{
    public bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}
