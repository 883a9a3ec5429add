using PipiPopo.Platform.Engine;
using PipiPopo.Desktop.Rendering;

namespace PipiPopo.Desktop.Tests;

/// <summary>Which parts of the kept picture the window draws again.</summary>
public sealed class DamageTests
{
    const float ScreenWidth = 1080;

    static DrawItem Card(float x, float y, float w = 100, float h = 140, byte alpha = 255) =>
        new() { Kind = DrawKind.Shape, X = x, Y = y, Width = w, Height = h, Color = new Color32(200, 80, 60, alpha) };

    static Damage After(params DrawItem[] first)
    {
        var damage = new Damage();
        damage.Remember(first);
        return damage;
    }

    [Fact]
    public void The_same_picture_again_draws_nothing()
    {
        var damage = After(Card(100, 100), Card(300, 100));
        Assert.False(damage.Compare([Card(100, 100), Card(300, 100)], ScreenWidth));
        Assert.Empty(damage.Boxes);
    }

    public static TheoryData<string, DrawItem[], DrawItem[], (float, float, float, float)[]> Changes => new()
    {
        // A card squeezed mid-flip (its width negative past the middle) repaints where it was as well as where it is.
        { "turning", [Card(100, 100), Card(300, 100)], [Card(100, 100), Card(300, 100, w: -40)], [(250, 30, 350, 170)] },
        { "moved apart", [Card(100, 100)], [Card(600, 100)], [(50, 30, 150, 170), (550, 30, 650, 170)] },
        { "fading", [Card(100, 100, alpha: 255)], [Card(100, 100, alpha: 128)], [(50, 30, 150, 170)] },
        { "removed", [Card(100, 100), Card(300, 100)], [Card(100, 100)], [(250, 30, 350, 170)] },
        { "added", [Card(100, 100)], [Card(100, 100), Card(100, 500)], [(50, 430, 150, 570)] },
        // The one beneath went away, so the item after it sits one place earlier: both places repaint.
        { "shifted", [Card(100, 100), Card(300, 100)], [Card(300, 100)], [(50, 30, 150, 170), (250, 30, 350, 170)] },
        // Boxes that overlap are drawn as one.
        { "overlapping", [Card(100, 100), Card(180, 100)], [Card(100, 110), Card(180, 110)], [(50, 30, 230, 180)] },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_repaints_the_boxes_of_the_items_before_and_after(string what, DrawItem[] first, DrawItem[] next, (float, float, float, float)[] expected)
    {
        var damage = After(first);
        Assert.True(damage.Compare(next, ScreenWidth), what);
        Assert.Equal(expected.Select(b => new Box(b.Item1, b.Item2, b.Item3, b.Item4)), damage.Boxes);
        Assert.False(damage.Compare(next, ScreenWidth), what + ", then still");
    }

    [Fact]
    public void A_label_claims_its_band_of_lines_across_the_screen()
    {
        var label = new DrawItem { Kind = DrawKind.Text, Text = "two\nlines", X = 300, Y = 1000, Height = 40, Color = new Color32(0, 0, 0, 255) };
        var damage = After(label);
        Assert.True(damage.Compare([label with { Text = "two\nlines!" }], ScreenWidth));
        // Two lines of 40 around 1000, with half a line more above and below for the strokes that reach past it.
        Assert.Equal([new Box(0, 940, ScreenWidth, 1060)], damage.Boxes);
    }

    [Fact]
    public void Many_scattered_changes_are_drawn_as_one_box()
    {
        var first = Enumerable.Range(0, Damage.MaxBoxes + 1).Select(i => Card(100 + 150 * i, 100 + 300 * i)).ToArray();
        var next = first.Select(c => c with { Color = new Color32(0, 0, 0, 255) }).ToArray();
        var damage = After(first);
        Assert.True(damage.Compare(next, ScreenWidth));
        var all = Assert.Single(damage.Boxes);
        Assert.Equal(new Box(50, 30, 150 + 150 * Damage.MaxBoxes, 170 + 300 * Damage.MaxBoxes), all);
    }
}
