/*
 * Feeds a small atlas a fixed run of boxes and checks the packer's yes-or-no answers, then the
 * geometry of what it placed.
 */
using AssetForge.Font;

namespace AssetForge.Tests;

public class ShelfPackerTests
{
    [Fact]
    public void Boxes_stay_inside_never_overlap_and_the_packer_says_when_it_is_full()
    {
        var packer = new ShelfPacker(100, 60, 1);
        var placed = new List<(int X, int Y, int W, int H)>();
        // Order matters: three 30-wide boxes leave no width for the 45, which opens a second
        // shelf. Below shelves 25 and 20 high, the last box's 30 cannot fit.
        var sizes = new[] { (30, 20), (30, 25), (30, 10), (45, 20), (20, 20), (60, 30) };
        var results = new List<bool>();
        foreach (var (w, h) in sizes)
        {
            bool ok = packer.TryPlace(w, h, out int x, out int y);
            results.Add(ok);
            if (ok) placed.Add((x, y, w, h));
        }
        Assert.Equal(new[] { true, true, true, true, true, false }, results);
        foreach (var a in placed)
        {
            Assert.True(a.X >= 1 && a.Y >= 1 && a.X + a.W <= 99 && a.Y + a.H <= 59);
            // Sizes all differ, so comparing by value skips only the box itself. Touching edges
            // pass.
            foreach (var b in placed.Where(b => b != a))
                Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H);
        }
        Assert.False(new ShelfPacker(10, 10, 1).TryPlace(9, 2, out _, out _)); // wider than the atlas
    }
}
