/*
 * Checks how tweens advance with the scene's frames: their values, delays, completions, chaining
 * and early ends. Each test starts tweens on nodes of its own scene, steps a counted number of
 * frames of 1/60 s, and compares the node or the reported values with the linear result.
 */
using System.Numerics;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Platform.Tests;

public sealed class TweenTests
{
    readonly EngineScene e = new();

    [Fact]
    public void A_scale_tween_moves_linearly_and_completes_once_on_its_last_frame()
    {
        var card = e.Root("Card");
        int completed = 0;
        var t = Tween.ScaleX(card, 0f, 0.4f).OnComplete(() => completed++);
        // 0.4 s is 24 frames, so 12 steps bring the scale from 1 to 0.5, 23 leave the tween
        // unfinished, and the 24th ends it on exactly 0.
        e.Step(12);
        Assert.Equal(0.5f, card.LocalScale.X, 1e-4f);
        e.Step(11);
        Assert.Equal(0, completed);
        e.Step();
        Assert.Equal((0f, 1, true), (card.LocalScale.X, completed, t.IsDone));
        e.Step(10);
        Assert.Equal(1, completed);
        Assert.Equal(0, e.Scene.Tweens.Count);
    }

    [Fact]
    public void A_delayed_tween_reports_its_start_value_when_the_delay_ends_and_its_end_value_last()
    {
        var values = new List<float>();
        Tween.Value(e.Root("Fade"), 255, 0, 2f).Delay(0.5f).OnUpdate(values.Add);
        // The 0.5 s delay is 30 frames: 29 report nothing and the 30th reports 255. The 2 s run
        // then takes 120 frames, passing 127.5 at the 60th.
        e.Step(29);
        Assert.Empty(values);
        e.Step();
        Assert.Equal(255f, values[^1]);
        e.Step(60);
        Assert.Equal(127.5f, values[^1], 1e-3f);
        e.Step(60);
        Assert.Equal(0f, values[^1]);
        // The values only fall, so a repeat would mean that the start or end value was reported
        // twice.
        Assert.Equal(values.Count, values.Distinct().Count());
    }

    [Fact]
    public void A_scale_tween_starts_from_the_scale_as_it_stands_when_its_delay_ends()
    {
        var card = e.Root("Card");
        Tween.ScaleX(card, 0f, 1f).Delay(1f);
        e.Step(30);
        // Set halfway through the delay. By frame 90 the tween has run for 0.5 s, so 3 has halved
        // to 1.5; starting from the scale at creation would give 0.5.
        card.LocalScale = new Vector3(3, 1, 1);
        e.Step(60);
        Assert.Equal(1.5f, card.LocalScale.X, 1e-3f);
    }

    [Fact]
    public void A_tween_made_in_a_completion_starts_then_so_two_halves_end_on_the_frame_of_their_sum()
    {
        var card = e.Root("Card");
        long? end = null;
        Tween.ScaleX(card, 0f, 0.4f).OnComplete(() => Tween.ScaleX(card, 1f, 0.4f).OnComplete(() => end = e.Scene.FrameCount));
        e.Step(60);
        // Two halves of 24 frames make 48; a frame lost at the handover would give 49.
        Assert.Equal(48, end);
        Assert.Equal(1f, card.LocalScale.X);
    }

    [Fact]
    public void Kill_and_the_owners_destruction_end_a_tween_where_it_stands_without_its_completion()
    {
        var killed = e.Root("Killed");
        var doomed = e.Root("Doomed");
        bool completed = false;
        var t = Tween.ScaleX(killed, 0f, 1f).OnComplete(() => completed = true);
        Tween.ScaleX(doomed, 0f, 1f).OnComplete(() => completed = true);
        e.Step(30);
        t.Kill();
        e.Scene.Destroy(doomed);
        // These 60 frames run past the 1 s both tweens would have needed, so a surviving one would
        // have completed.
        e.Step(60);

        Assert.False(completed);
        Assert.Equal(0.5f, killed.LocalScale.X, 1e-3f);
        Assert.Equal(0, e.Scene.Tweens.Count);
    }

    [Fact]
    public void A_volume_tween_fades_the_nodes_audio_source_and_needs_one()
    {
        var music = e.Scene.AddRoot(new Node("Music") { Audio = new AudioSource(e.Scene.Assets.Clip("bgm.wav"), loop: true) });
        Tween.Volume(music, 0f, 1.5f);
        e.Step(45);
        Assert.Equal(0.5f, music.Audio!.Volume, 1e-3f);
        e.Step(45);
        Assert.Equal(0f, music.Audio.Volume);

        // Both calls throw when the tween is made, before any frame: one node has no audio source,
        // the other was never added to a scene.
        Assert.Throws<InvalidOperationException>(() => Tween.Volume(e.Root("Silent"), 0f, 1f));
        Assert.Throws<InvalidOperationException>(() => Tween.ScaleX(new Node("Loose"), 0f, 1f));
    }
}
