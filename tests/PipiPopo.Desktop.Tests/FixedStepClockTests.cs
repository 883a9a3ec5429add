/*
 * Checks how FixedStepClock turns uneven real time into whole steps of 1/60 second. Time short of
 * a step is carried to the next Advance, while time over the step limit is thrown away. Each test
 * feeds lengths by hand, so no real clock is involved.
 */
using PipiPopo.Desktop.Window;
namespace PipiPopo.Desktop.Tests;

public sealed class FixedStepClockTests
{
    const double Step = FixedStepClock.Step;

    /// <summary>Real frame lengths in order, and the steps each one gives.</summary>
    [Theory]
    [InlineData(new[] { 1 / 60.0, 1 / 60.0, 1 / 60.0 }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 0.050 }, new[] { 3 })]                       // a late frame catches up
    [InlineData(new[] { 0.010, 0.010, 0.010 }, new[] { 0, 1, 0 })]   // a fast display: steps stay 1/60 s of real time
    [InlineData(new[] { 30.0, 1 / 60.0 }, new[] { FixedStepClock.MaxSteps, 1 })] // a stall is cut short, not caught up
    [InlineData(new[] { 0.0 }, new[] { 0 })]
    public void Real_time_becomes_whole_steps(double[] frames, int[] steps)
    {
        var clock = new FixedStepClock();
        // With frames of 0.010 the carried time goes 0.010, 0.020, 0.0133: only the second reaches
        // a step of 0.0167, which gives 0, 1, 0.
        Assert.Equal(steps, frames.Select(f => clock.Advance(f, paused: false)).ToArray());
    }

    [Fact]
    public void While_paused_no_step_is_due_and_the_time_is_not_made_up_later()
    {
        var clock = new FixedStepClock();
        clock.Advance(0.010, paused: false);
        Assert.Equal(0, clock.Advance(5, paused: true));
        // The 0.010 from before the pause is gone too: kept, it would make 0.020 and a step. The
        // next 0.007 brings the total to 0.017, just enough for one.
        Assert.Equal(0, clock.Advance(0.010, paused: false));
        Assert.Equal(1, clock.Advance(0.007, paused: false));
    }

    [Fact]
    public void A_time_scale_runs_more_steps_per_real_second_and_waits_less()
    {
        var clock = new FixedStepClock { TimeScale = 4 };
        Assert.Equal(4, clock.Advance(Step, paused: false));
        Assert.Equal(Step / 4, clock.UntilNextStep, 9);
        // The step limit grows with the time scale, so a stall at speed 4 may run four times as
        // many steps.
        Assert.Equal(FixedStepClock.MaxSteps * 4, clock.Advance(10, paused: false));
    }

    [Fact]
    public void After_a_sleep_the_host_chose_every_step_slept_through_is_run()
    {
        var clock = new FixedStepClock();
        // Half a second is 30 steps, within the allowance of 31. The same length without catchUp
        // is cut to MaxSteps.
        Assert.Equal(30, clock.Advance(0.5, paused: false, catchUp: 31));
        Assert.Equal(FixedStepClock.MaxSteps, clock.Advance(0.5, paused: false));
    }
}
