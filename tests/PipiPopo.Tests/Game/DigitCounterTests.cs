/*
 * Checks the two routines that write a number into digit sprite slots: DispNumberZero pads with
 * zeros, DispNumber leaves the leading places empty. Slots run from units upwards, so Read
 * reverses them into a text for comparison, and the match tests use it too.
 */
using PipiPopo.Game;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Tests.Game;

public sealed class DigitCounterTests
{
    /// <summary>
    /// The index equals the digit, and TestSprites.Digit turns a sprite back into that number for
    /// Read.
    /// </summary>
    static readonly Sprite[] Digits = Enumerable.Range(0, 10).Select(TestSprites.Make).ToArray();

    // Slots are units first; the expected text reads highest place first, "_" for an empty place.
    [Theory]
    [InlineData(0, 2, false, "_0")]
    [InlineData(5, 2, false, "_5")]
    [InlineData(10, 2, false, "10")]
    [InlineData(105, 4, false, "_105")]
    [InlineData(100, 4, false, "_100")]
    [InlineData(12345, 4, false, "2345")]
    [InlineData(0, 4, true, "0000")]
    [InlineData(42, 4, true, "0042")]
    [InlineData(7, 4, true, "0007")]
    [InlineData(12345, 4, true, "2345")]
    // Never an image outside the set: a negative number draws as zero.
    [InlineData(-5, 4, true, "0000")]
    [InlineData(-5, 4, false, "___0")]
    [InlineData(int.MinValue, 4, true, "0000")]
    [InlineData(int.MaxValue, 4, true, "3647")]
    public void Draws_places_units_first(int value, int places, bool zeros, string expected)
    {
        // Slots start without a sprite, so a place that receives no digit reads as "_".
        var slots = Enumerable.Range(0, places).Select(_ => new SpriteSlot(null, default)).ToArray();
        // Both routines drop the places that do not fit: 12345 in four places gives 2345, and
        // int.MaxValue, 2147483647, gives 3647.
        if (zeros) Functions.DispNumberZero(value, places, slots, null, Digits);
        else Functions.DispNumber(value, places, slots, null, Digits);
        Assert.Equal(expected, Read(slots));
    }

    [Fact]
    public void No_places_changes_no_slot()
    {
        // 99 is none of the ten digit images, so a write to the slot would replace this sprite and
        // be noticed.
        var marker = TestSprites.Make(99);
        var slots = new[] { new SpriteSlot(marker, default) };
        Functions.DispNumber(8, 0, slots, null, Digits);
        Functions.DispNumberZero(8, -1, slots, null, Digits);
        Assert.Same(marker, slots[0].Sprite);
    }

    [Fact]
    public void More_places_than_slots_fill_the_slots_only()
    {
        var slots = new[] { new SpriteSlot(null, default), new SpriteSlot(null, default) };
        // Of 1234, the 4 goes to slot 0 and the 3 to slot 1; the other two places have no slot and
        // are skipped without an error.
        Functions.DispNumberZero(1234, 4, slots, null, Digits);
        Assert.Equal("34", Read(slots));
    }

    internal static string Read(SpriteSlot[] slots) =>
        string.Concat(slots.Reverse().Select(s => s.Sprite is null ? "_" : TestSprites.Digit(s.Sprite).ToString()));
}
