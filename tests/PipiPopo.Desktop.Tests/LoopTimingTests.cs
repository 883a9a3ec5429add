using PipiPopo.Desktop.Window;

namespace PipiPopo.Desktop.Tests;

/// <summary>How long the loop sleeps after a turn, and how many steps it catches up after a quiet sleep.</summary>
public sealed class LoopTimingTests
{
    const double Step = FixedStepClock.Step;

    // Each row: what the turn knows (quiet seconds, until the next step, minimized, input just came, frames left,
    // speed, seconds since drawn) and the sleep it gets. Infinity: nothing is due.
    [Theory]
    [InlineData("animating", 0, 0.004, false, false, long.MaxValue, 1, 0, 0.004)]
    [InlineData("quiet for less than a step", 0.01, Step, false, false, long.MaxValue, 1, 0, Step)]
    [InlineData("a timer in 0.1 s", 0.1, Step, false, false, long.MaxValue, 1, 0, 0.1)]
    [InlineData("still for ever: the longest sleep", double.PositiveInfinity, Step, false, false, long.MaxValue, 1, 0, 0.25)]
    [InlineData("minimized: a step's pace", 0, Step, true, false, long.MaxValue, 1, 0, Step)]
    [InlineData("input just came: none", double.PositiveInfinity, Step, false, true, long.MaxValue, 1, 0, 0)]
    [InlineData("two frames left: ends with the last", double.PositiveInfinity, 0.005, false, false, 2, 1, 0, 0.005 + Step)]
    [InlineData("two frames left at double speed", double.PositiveInfinity, 0.005, false, false, 2, 2, 0, 0.005 + Step / 2)]
    [InlineData("the still screen's refresh is near", double.PositiveInfinity, Step, false, false, long.MaxValue, 1, 4.9, 0.1)]
    [InlineData("the refresh is overdue", double.PositiveInfinity, Step, false, false, long.MaxValue, 1, 6, 0)]
    public void The_sleep_after_a_turn_ends_at_the_next_thing_due(string what, double quiet, double untilNext, bool minimized, bool fresh,
        long stepsLeft, double scale, double sinceDrawn, double expected)
    {
        double sleep = LoopTiming.SleepSeconds(new SleepAsk(minimized, fresh, quiet, untilNext, Longest: 0.25, stepsLeft, scale, sinceDrawn, Refresh: 5));
        Assert.True(Math.Abs(sleep - expected) < 1e-9, $"{what}: {sleep} s, not {expected} s");
    }

    [Theory]
    [InlineData(Step, 0.001, 1, 0)]          // a step's sleep needs no catching up: the clock's pace covers it
    [InlineData(0.25, 0.002, 1, 17)]          // 0.252 s is 15.12 steps: 16, and one to spare
    [InlineData(0.25, 0.002, 4, 62)]          // four times as fast, four times the steps
    [InlineData(0, 0, 1, 0)]
    public void A_quiet_sleep_allows_the_steps_it_passes_over(double wait, double spent, double scale, int steps) =>
        Assert.Equal(steps, LoopTiming.QuietSteps(wait, spent, scale));
}
