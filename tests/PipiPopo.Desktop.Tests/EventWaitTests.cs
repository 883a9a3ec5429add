using PipiPopo.Desktop.Window;
using PipiPopo.Testing.Window;

namespace PipiPopo.Desktop.Tests;

/// <summary>
/// The loop's sleep on a still screen ends early for input and for a command, and otherwise at its deadline. The
/// sleeps asked for are long: a wake that did not work shows as a false answer, not as a race with a clock.
/// </summary>
public sealed class EventWaitTests
{
    const double Long = 30;

    [Fact]
    public void A_deadline_ends_the_sleep_and_says_nothing_came()
    {
        using var wait = EventWait.Open("");
        Assert.False(wait.Sleep(0.02));
        Assert.False(wait.Sleep(0));
    }

    [Fact]
    public void A_wake_from_another_thread_ends_the_sleep_and_one_before_it_ends_the_next()
    {
        using var wait = EventWait.Open("");
        var waker = new Thread(() =>
        {
            Thread.Sleep(50);
            wait.Wake();
        });
        waker.Start();
        Assert.True(wait.Sleep(Long));
        waker.Join();

        wait.Wake();
        Assert.True(wait.Sleep(Long));
        Assert.False(wait.Sleep(0.01));
    }

    [Theory]
    [InlineData("click", "1")]
    [InlineData("key", "space")]
    public void A_click_or_a_key_on_the_display_ends_the_sleep(string action, string what)
    {
        using var display = XDisplay.Own();
        using var wait = EventWait.Open(display.Name);
        Assert.True(wait.WatchesInput);
        Assert.False(wait.Sleep(0.05));
        var mover = new Thread(() =>
        {
            Thread.Sleep(50);
            Tools.Run("xdotool", [action, what], display.Name);
        });
        mover.Start();
        Assert.True(wait.Sleep(Long));
        mover.Join();
    }

    [Fact]
    public void Our_window_uncovered_ends_the_sleep()
    {
        using var display = XDisplay.Own();
        using var ours = new XScreen(display.Name);
        ours.Cover(0, 0, 300, 300, owner: Environment.ProcessId);
        using var wait = EventWait.Open(display.Name, ownWindow: true);
        Assert.False(wait.Sleep(0.05));
        using var other = new XScreen(display.Name);
        other.Cover(100, 100, 100, 100);
        Assert.False(wait.Sleep(0.05));
        var closer = new Thread(() =>
        {
            Thread.Sleep(50);
            other.Uncover();
        });
        closer.Start();
        Assert.True(wait.Sleep(Long));
        closer.Join();
    }
}
