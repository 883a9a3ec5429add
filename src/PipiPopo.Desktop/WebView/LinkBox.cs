namespace PipiPopo.Desktop.WebView;

/// <summary>
/// A tap target on the page: a link (its index), or a disclosure's summary (<see cref="Toggle"/> of its index).
/// In a sideways-scrolling region it moves with that region.
/// </summary>
public readonly record struct LinkBox(float X, float Y, float Width, float Height, int Link, int Region = -1)
{
    public bool Contains(float x, float y) => x >= X && x < X + Width && y >= Y && y < Y + Height;

    /// <summary>The target a summary's words carry: below -1, so no link index is ever one.</summary>
    public static int Toggle(int details) => -2 - details;

    /// <summary>The disclosure a target opens and closes, or -1 for a link or nothing.</summary>
    public static int ToggledBy(int target) => target <= -2 ? -2 - target : -1;
}
