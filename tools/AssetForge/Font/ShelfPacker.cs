namespace AssetForge.Font;

/// <summary>
/// Packs rectangles left to right in rows ("shelves"), in the order given. Glyphs of one script have
/// near-equal heights, so this wastes little and keeps neighbouring code points together.
/// </summary>
public sealed class ShelfPacker
{
    readonly int width;
    readonly int height;
    readonly int gap;
    int x;
    int y;
    int rowHeight;

    public ShelfPacker(int width, int height, int gap)
    {
        this.width = width;
        this.height = height;
        this.gap = gap;
        x = y = gap;
    }

    /// <summary>The height used so far, including the current row.</summary>
    public int UsedHeight => y + rowHeight + gap;

    /// <summary>Finds room for a w×h box; false when the atlas is full.</summary>
    public bool TryPlace(int w, int h, out int px, out int py)
    {
        px = py = 0;
        if (w + 2 * gap > width) return false;
        if (x + w + gap > width)
        {
            y += rowHeight + gap;
            x = gap;
            rowHeight = 0;
        }
        if (y + h + gap > height) return false;
        px = x;
        py = y;
        x += w + gap;
        rowHeight = Math.Max(rowHeight, h);
        return true;
    }
}
