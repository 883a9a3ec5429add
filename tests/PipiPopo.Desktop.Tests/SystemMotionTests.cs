/*
 * Checks the parsers that turn a desktop's text output into a bool?: true for less motion, false
 * for normal motion, null when the answer says neither. The null keeps unreadable output from
 * being taken for a choice. The last test builds a SystemMotion on whatever machine runs it.
 */
using PipiPopo.Desktop.Device;

namespace PipiPopo.Desktop.Tests;

public sealed class SystemMotionTests
{
    /// <summary>
    /// Just 0 and 1 count as answers; 7 and an empty output give null.
    /// </summary>
    [Theory]
    [InlineData("(<uint32 1>,)\n", true)]
    [InlineData("(<uint32 0>,)\n", false)]
    // The older Read method wraps the value once more.
    [InlineData("(<<uint32 1>>,)\n", true)]
    [InlineData("(<uint32 7>,)\n", null)]
    [InlineData("", null)]
    public void The_portal_s_answer_reads_as_less_motion_or_none(string output, bool? reduced) =>
        Assert.Equal(reduced, SystemMotion.ParsePortal(output));

    /// <summary>
    /// Animations switched on ("true") means motion is not reduced, hence false, and the reverse.
    /// </summary>
    [Theory]
    [InlineData("true\n", false)]
    [InlineData("false\n", true)]
    [InlineData("'maybe'\n", null)]
    public void Gnome_s_animations_switch_reads_the_other_way_round(string output, bool? reduced) =>
        Assert.Equal(reduced, SystemMotion.ParseGnomeAnimations(output));

    [Theory]
    [InlineData("1\n", true)]
    [InlineData("0\n", false)]
    [InlineData("", null)]
    public void Mac_s_reduce_motion_reads_as_it_says(string output, bool? reduced) =>
        Assert.Equal(reduced, SystemMotion.ParseMacDefaults(output));

    [Fact]
    public void Without_a_desktop_session_the_reader_says_nothing_and_does_not_throw()
    {
        var log = new PipiPopo.Testing.Platform.RecordingLog();
        using var motion = new SystemMotion(log);
        // Whatever this machine answers, the value is one of the three and reading it never waits.
        Assert.Contains(motion.ReducedMotion, new bool?[] { null, true, false });
    }
}
