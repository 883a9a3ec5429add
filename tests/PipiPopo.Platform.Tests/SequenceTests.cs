/*
 * Checks how sequences, iterators that yield waits, advance within a scene's frames: when the
 * first step runs, in which frame each kind of wait ends, and how a sequence is cut short. Run
 * starts one for an owner node, and Steps is the routine most tests give it. Entries go into the
 * log of the EngineScene, so each test steps a known number of frames and compares the whole log.
 * End-of-frame actions are checked here too, because they close the same frame.
 */
using PipiPopo.Platform.Engine;

namespace PipiPopo.Platform.Tests;

public sealed class SequenceTests
{
    readonly EngineScene e = new();

    Sequence Run(Node owner, IEnumerator<Wait> routine) => e.Scene.Sequences.Start(owner, routine);

    /// <summary>
    /// A finished run logs 1, 2 and end; one cut off while waiting logs 1 and end without 2,
    /// because only the finally block still runs.
    /// </summary>
    IEnumerator<Wait> Steps(string name, Wait wait)
    {
        try
        {
            e.Log.Add(name + " 1");
            yield return wait;
            e.Log.Add(name + " 2");
        }
        finally
        {
            e.Log.Add(name + " end");
        }
    }

    [Fact]
    public void The_first_step_runs_at_once_and_a_wait_of_seconds_ends_on_its_exact_frame()
    {
        Run(e.Root("Owner"), Steps("s", Wait.Seconds(0.4)));
        Assert.Equal(["s 1"], e.Log);
        // 23 frames are about 0.383 s, just short of the wait.
        e.Step(23);
        Assert.Equal(["s 1"], e.Log);
        e.Step();   // 24 frames of 1/60 s are 0.4 s despite the rounding of the sum
        Assert.Equal(["s 1", "s 2", "s end"], e.Log);
        Assert.Equal(0, e.Scene.Sequences.Count);
    }

    [Fact]
    public void A_frame_runs_updates_then_sequences_then_tweens_then_end_of_frame_waits_then_end_of_frame_actions()
    {
        var owner = new Node("Owner");
        owner.AddComponent(new Recorder(e));
        e.Scene.AddRoot(owner);
        // Gets the owner's Awake, OnEnable and Start out of the way, so that the measured frame
        // holds only its Update.
        e.Step();
        e.Log.Clear();

        // The tween is set up before the sequences, and the end-of-frame wait before the timed
        // one, so the order expected below can only come from the phases of the frame and not from
        // the order of these calls.
        Tween.Value(owner, 0, 1, 1).OnUpdate(_ => e.Log.Add("tween"));
        Run(owner, Steps("eof", Wait.EndOfFrame));
        Run(owner, Steps("timed", Wait.Seconds(0)));
        e.Scene.AtEndOfFrame(() => e.Log.Add("action"));
        // Drops "eof 1" and "timed 1", which were logged as soon as the sequences started.
        e.Log.Clear();
        e.Step();

        Assert.Equal(["Owner.Update", "timed 2", "timed end", "tween", "eof 2", "eof end", "action"], e.Log);
    }

    [Fact]
    public void Wait_until_resumes_in_the_frame_an_update_makes_the_condition_true()
    {
        var counter = new Counter();
        var owner = new Node("Owner");
        owner.AddComponent(counter);
        e.Scene.AddRoot(owner);
        Run(owner, Steps("u", Wait.Until(() => counter.Frames >= 3)));
        e.Step(2);
        Assert.Equal(["u 1"], e.Log);
        // The third update brings the count to 3, and as sequences run after updates, the wait
        // ends in this same frame.
        e.Step();
        Assert.Equal(["u 1", "u 2", "u end"], e.Log);
    }

    [Theory]
    [InlineData("result")]
    [InlineData("fault")]
    [InlineData("cancel")]
    public void Wait_for_resumes_in_the_first_frame_after_the_task_ends_however_it_ends(string outcome)
    {
        var done = new TaskCompletionSource();
        Run(e.Root("Owner"), Steps("t", Wait.For(done.Task)));
        e.Step(5);
        Assert.Equal(["t 1"], e.Log);

        // A fault or a cancellation is not thrown into the sequence: it goes on to its second step
        // just as after a result.
        switch (outcome)
        {
            case "result": done.SetResult(); break;
            case "fault": done.SetException(new IOException("no network")); break;
            default: done.SetCanceled(); break;
        }
        e.Step();
        Assert.Equal(["t 1", "t 2", "t end"], e.Log);
    }

    [Fact]
    public void Destroying_the_owner_or_stopping_ends_a_sequence_silently_and_runs_its_finally()
    {
        var doomed = e.Root("Doomed");
        Run(doomed, Steps("a", Wait.Seconds(0.1)));
        var stopped = Run(e.Root("Kept"), Steps("b", Wait.Seconds(0.1)));

        e.Scene.Destroy(doomed);
        stopped.Stop();
        // 30 frames are 0.5 s, well past both waits of 0.1 s, so a sequence that was still alive
        // would have logged its 2.
        e.Step(30);
        Assert.Equal(["a 1", "b 1", "a end", "b end"], e.Log);
        Assert.True(stopped.IsDone);
    }

    [Fact]
    public void A_sequence_started_inside_a_step_runs_its_first_step_at_once_and_the_rest_from_the_next_pass()
    {
        var owner = e.Root("Owner");
        IEnumerator<Wait> Outer()
        {
            // Puts the rest of the routine into a sequence pass, so that the inner sequence is
            // started while that pass is under way. The inner wait is also 0 s, yet it ends only
            // in the next frame.
            yield return Wait.Seconds(0);
            Run(owner, Steps("inner", Wait.Seconds(0)));
            e.Log.Add("outer done");
        }
        Run(owner, Outer());
        e.Step();
        Assert.Equal(["inner 1", "outer done"], e.Log);
        e.Step();
        Assert.Equal(["inner 1", "outer done", "inner 2", "inner end"], e.Log);
    }

    [Fact]
    public void An_end_of_frame_action_runs_once_and_one_it_adds_waits_for_the_next_frame()
    {
        e.Scene.AtEndOfFrame(() =>
        {
            e.Log.Add("first");
            // Added while the end-of-frame actions are running, so it must not join that round.
            // The two steps at the end run it once and show that neither action repeats.
            e.Scene.AtEndOfFrame(() => e.Log.Add("second"));
        });
        e.Step();
        Assert.Equal(["first"], e.Log);
        e.Step(2);
        Assert.Equal(["first", "second"], e.Log);
    }

    sealed class Counter : Component
    {
        public int Frames;
        public override void Update(float deltaTime) => Frames++;
    }
}
