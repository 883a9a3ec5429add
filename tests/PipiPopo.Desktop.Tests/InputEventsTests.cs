/*
 * Feeds raw presses, moves and releases from several devices into one InputEvents and compares the
 * pointer events that come out. A contact is identified by its device and number together. Events
 * collect in Pointer until Clear starts a new turn, so each test can replay a whole sequence and
 * read the result once at the end.
 */
using System.Numerics;
using PipiPopo.Desktop.Input;

namespace PipiPopo.Desktop.Tests;

/// <summary>The first hand down owns the pointer until it lifts; the others are left out, so they make no half taps.</summary>
public sealed class InputEventsTests
{
    static readonly Vector2 A = new(10, 10), B = new(50, 50), C = new(90, 90);

    /// <summary>
    /// Prints only the X coordinate, which is enough because A, B and C differ in it: 10, 50 and
    /// 90.
    /// </summary>
    static string Seen(InputEvents e) => string.Join(" ", e.Pointer.Select(p => $"{p.Kind}@{p.At.X}"));

    [Fact]
    public void A_second_finger_is_ignored_until_the_first_lifts_and_then_taps_on_its_own()
    {
        var e = new InputEvents();
        e.Press(PointerDevice.Finger, 1, A);
        e.Press(PointerDevice.Finger, 2, B);
        e.Move(PointerDevice.Finger, 2, C);
        e.Release(PointerDevice.Finger, 2, C);
        e.Move(PointerDevice.Finger, 1, B);
        e.Release(PointerDevice.Finger, 1, B);
        // Finger 2 gets through now only because finger 1 has lifted. Its earlier press, move and
        // release left no trace, so the output goes straight from Release@50 to Press@90.
        e.Press(PointerDevice.Finger, 2, C);
        e.Release(PointerDevice.Finger, 2, C);
        Assert.Equal("Press@10 Move@50 Release@50 Press@90 Release@90", Seen(e));
    }

    [Fact]
    public void The_mouse_does_not_interrupt_a_finger_nor_a_pen_the_mouse()
    {
        var e = new InputEvents();
        e.Press(PointerDevice.Finger, 1, A);
        e.Press(PointerDevice.Mouse, 0, B);
        e.Release(PointerDevice.Mouse, 0, B);
        e.Release(PointerDevice.Finger, 1, A);
        e.Press(PointerDevice.Mouse, 0, B);
        e.Press(PointerDevice.Pen, 7, C);
        e.Release(PointerDevice.Pen, 7, C);
        e.Release(PointerDevice.Mouse, 0, B);
        Assert.Equal("Press@10 Release@10 Press@50 Release@50", Seen(e));
    }

    [Fact]
    public void Two_taps_in_one_turn_stay_in_order_each_at_its_own_place_and_a_lost_owner_lifts_where_it_was()
    {
        var e = new InputEvents();
        e.Press(PointerDevice.Mouse, 0, A);
        e.Release(PointerDevice.Mouse, 0, A);
        e.Press(PointerDevice.Mouse, 0, C);
        e.Release(PointerDevice.Mouse, 0, C);
        e.Press(PointerDevice.Pen, 3, B);
        // Cancel is given no position, so the closing release must reuse the pen's last one,
        // giving Release@50.
        e.Cancel();
        Assert.Equal("Press@10 Release@10 Press@90 Release@90 Press@50 Release@50", Seen(e));
        Assert.False(e.Down);

        // A new turn starts empty; only a real mouse's move counts as the mouse in use.
        e.Clear();
        e.Move(PointerDevice.Finger, 9, A);
        Assert.False(e.MouseMoved);
        e.Move(PointerDevice.Mouse, 0, A);
        Assert.True(e.MouseMoved);
        Assert.Empty(e.Pointer);
    }
}
