/*
 * Checks the seconds reported by Scene.QuietSeconds: infinity with nothing pending, the shortest
 * time left when waits or components give one, and 0 when something needs the next frame. Tests
 * step a frame after adding their nodes, so that a pending start does not count, except where that
 * start is the case under test. Updating supplies a component with a chosen answer, and Once a
 * sequence with a single wait.
 */
using PipiPopo.Platform.Engine;

namespace PipiPopo.Platform.Tests;

/// <summary>How long a scene says it will change nothing without input, which lets a window sleep.</summary>
public sealed class QuietTests
{
    readonly EngineScene e = new();

    /// <summary>
    /// Gives the same answer whatever happens to it, and counts its updates so a test can tell that
    /// a component promising some quiet is still updated.
    /// </summary>
    sealed class Updating(double quiet) : Component
    {
        public int Updates;
        public override void Update(float deltaTime) => Updates++;
        public override double QuietSeconds => quiet;
    }

    static Node Holding(Component c)
    {
        var node = new Node(c.GetType().Name);
        node.AddComponent(c);
        return node;
    }

    static IEnumerator<Wait> Once(Wait wait)
    {
        yield return wait;
    }

    [Fact]
    public void A_scene_with_nothing_due_is_quiet_for_ever_and_the_nearest_timed_wait_bounds_it()
    {
        var owner = e.Root("Owner");
        e.Step();
        Assert.Equal(double.PositiveInfinity, e.Scene.QuietSeconds());

        e.Scene.Sequences.Start(owner, Once(Wait.Seconds(2)));
        e.Scene.Sequences.Start(owner, Once(Wait.Seconds(0.5)));
        // The shorter wait decides. Six frames use 0.1 s of it and leave 0.4; 24 more end it at
        // 0.5 s, and the 2 s wait then has 1.5 s left.
        Assert.Equal(0.5, e.Scene.QuietSeconds(), 6);
        e.Step(6);
        Assert.Equal(0.4, e.Scene.QuietSeconds(), 6);
        e.Step(24);
        Assert.Equal(1.5, e.Scene.QuietSeconds(), 6);
    }

    /// <summary>
    /// Each name must match a case in the switch below: an unmatched one would leave the scene
    /// quiet for ever and fail the assertion.
    /// </summary>
    public static TheoryData<string> Busy => ["tween", "delayed tween", "until", "task", "end of frame", "tap", "starting", "updating", "destroying"];

    [Theory]
    [MemberData(nameof(Busy))]
    public void Anything_that_needs_the_next_frame_makes_the_scene_busy(string what)
    {
        var owner = e.Root("Owner");
        e.Step();
        switch (what)
        {
            case "tween": Tween.Value(owner, 0, 1, 1); break;
            // A delayed tween makes the scene busy during its delay too, unlike a timed wait,
            // whose remaining time is reported.
            case "delayed tween": Tween.Value(owner, 0, 1, 1).Delay(3); break;
            case "until": e.Scene.Sequences.Start(owner, Once(Wait.Until(() => false))); break;
            case "task": e.Scene.Sequences.Start(owner, Once(Wait.For(new TaskCompletionSource().Task))); break;
            case "end of frame": e.Scene.AtEndOfFrame(() => { }); break;
            case "tap": e.Scene.Input.Press(EngineScene.Centre); break;
            // No step follows here: the component itself answers infinity, so the 0 can only come
            // from its start still being due. The next case steps first, which leaves the
            // component's own 0 as the reason.
            case "starting": e.Scene.AddRoot(Holding(new Updating(double.PositiveInfinity))); break;
            case "updating":
                e.Scene.AddRoot(Holding(new Updating(0)));
                e.Step();
                break;
            case "destroying": e.Scene.Destroy(owner); break;
        }
        Assert.Equal(0, e.Scene.QuietSeconds());
    }

    [Fact]
    public void An_updating_component_bounds_the_quiet_by_its_own_word_and_an_inactive_one_not_at_all()
    {
        var slow = new Updating(0.75);
        var owner = Holding(slow);
        var child = owner.Add(Holding(new Updating(0)));
        e.Scene.AddRoot(owner);
        e.Step();
        Assert.Equal(0, e.Scene.QuietSeconds());
        child.SetActive(false);
        Assert.Equal(0.75, e.Scene.QuietSeconds(), 6);
        Assert.True(slow.Updates > 0);
    }
}
