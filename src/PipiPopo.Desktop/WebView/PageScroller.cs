namespace PipiPopo.Desktop.WebView;

/// <summary>
/// The scroll position of a page inside its frame: dragged by a finger, the wheel and the arrow keys, and always
/// kept between the top of the page and its end at the bottom of the frame.
/// </summary>
public sealed class PageScroller
{
    /// <summary>Device pixels a press may move before it counts as a drag rather than a tap.</summary>
    public const float TapSlop = 12f;

    float dragStartY, dragStartOffset;
    bool dragging, moved;

    public float Offset { get; private set; }
    public float Max { get; private set; }

    /// <summary>Sets the page and frame heights; the offset stays inside the new bounds.</summary>
    public void SetBounds(float pageHeight, float viewHeight)
    {
        Max = Math.Max(0, pageHeight - viewHeight);
        Offset = Math.Clamp(Offset, 0, Max);
    }

    public void ScrollBy(float delta) => Offset = Math.Clamp(Offset + delta, 0, Max);

    public void Reset() => Offset = 0;

    public void Press(float y)
    {
        dragging = true;
        moved = false;
        dragStartY = y;
        dragStartOffset = Offset;
    }

    public void Move(float y)
    {
        if (!dragging) return;
        if (Math.Abs(y - dragStartY) > TapSlop) moved = true;
        if (moved) Offset = Math.Clamp(dragStartOffset - (y - dragStartY), 0, Max);
    }

    /// <summary>Ends a press; true when it never moved far enough to be a drag, so it was a tap.</summary>
    public bool Release(float y)
    {
        Move(y);
        bool tap = dragging && !moved;
        dragging = false;
        return tap;
    }

    public bool Dragging => dragging;
}
