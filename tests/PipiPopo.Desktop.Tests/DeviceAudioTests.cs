/*
 * Plays clips through Audio on SDL's dummy device and checks when sources end, when music is fed
 * and when voices are given back. Each test builds a scene whose platform uses the Audio under
 * test; Start opens the device, and Update must then be called repeatedly, as it finishes the look
 * at the device's pace and tops up music. Two clocks matter: the device's, which runs by itself,
 * and the scene's, which moves only when a test calls Frame. UntilFeed links the two sides by
 * telling how long the loop may sleep before music needs more data.
 */
using System.Diagnostics;
using PipiPopo.Desktop.Sounds;
using PipiPopo.Hosting;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Files;
using PipiPopo.Platform.Services;
using PipiPopo.Testing.Platform;
using SDL;

namespace PipiPopo.Desktop.Tests;

/// <summary>
/// The desktop's audio on a device: SDL's dummy driver, which takes the sound at the pace of a clock (here twice
/// a real one's) and plays it nowhere, so the streams run as on a sound card, on any machine.
/// </summary>
public sealed class DeviceAudioTests : IDisposable
{
    readonly RecordingLog log = new();
    readonly Scene scene;
    readonly Audio audio;
    readonly AudioClip card, bgm;

    public DeviceAudioTests()
    {
        // Both hints have to be set before audio.Start opens the device. A scale of 0.5 halves the
        // driver's waits, so sounds end in half their length.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DRIVER, "dummy"u8);
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DUMMY_TIMESCALE, "0.5"u8);
        var loader = new FileAssetLoader(AssetRoot.Locate());
        // The scene needs the audio and the audio needs the scene's time, so the clock reads this
        // variable late and gives 0 until the scene exists.
        Scene? s = null;
        audio = new Audio(loader, log, () => s?.Time ?? 0);
        var platform = new HeadlessServices(new HeadlessDevice(), loader, random: new SystemRandomSource(1)).Platform;
        s = scene = new Scene(platform with { Audio = audio });
        card = scene.Assets.Clip("Audio/card.wav");
        bgm = scene.Assets.Clip("Audio/bgm.wav");
    }

    public void Dispose() => audio.Dispose();

    /// <summary>
    /// Ready is checked twice because a device can open and still be let go once its pace has been
    /// looked at; only after the second check may a test count on it.
    /// </summary>
    void Open()
    {
        audio.Start();
        Assert.True(audio.Ready, string.Join("\n", log.Lines));
        WaitUntil(() =>
        {
            audio.Update();
            return !audio.Probing;
        }, "the device's pace to be looked at");
        Assert.True(audio.Ready, "a device that keeps time was taken for one that does not: " + string.Join("\n", log.Lines));
    }

    AudioSource Source(string name, AudioClip clip, bool loop = false)
    {
        var node = new Node(name) { Audio = new AudioSource(clip, loop) };
        scene.AddRoot(node);
        // A frame of zero length runs the scene with the new node in it but leaves its clock where
        // it was, which the tests of device-timed endings rely on.
        scene.Frame(0);
        return node.Audio!;
    }

    /// <summary>The music's queue was just filled: the loop need not come back for it for a while.</summary>
    void AssertFedAhead()
    {
        // Zero would mean that feeding is due now and infinity that no music needs it. A queue
        // filled to FeedAhead takes FeedAhead minus FeedBelow seconds to sink to its low mark, so
        // no wait may be longer.
        double until = audio.UntilFeed;
        Assert.True(until > 0 && until <= Audio.FeedAhead - Audio.FeedBelow, $"the next feed is due in {until} s");
    }

    /// <summary>
    /// Measures real time, since the device does not follow the scene's clock. The condition may do
    /// work of its own, such as calling Update on each poll.
    /// </summary>
    static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("waited in vain for " + what);
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void Two_sources_of_one_clip_sound_at_once_and_each_ends_when_the_device_has_played_it()
    {
        Open();
        // A clip long enough that both are still playing when asked, however busy the machine.
        var jingle = scene.Assets.Clip("Audio/jingle.wav");
        var a = Source("Se0", jingle);
        var b = Source("Se1", jingle);
        a.Play();
        b.Play();
        Assert.True(a.IsPlaying && b.IsPlaying);
        // The scene's clock stands still here: only the device's playing can end them.
        WaitUntil(() => !a.IsPlaying && !b.IsPlaying, "both cards' sounds to end");
        // A source that has ended must be able to start again.
        a.Play();
        Assert.True(a.IsPlaying);
        Assert.DoesNotContain(log.Lines, l => l.Contains("could not", StringComparison.Ordinal));
    }

    [Fact]
    public void Music_is_queued_ahead_round_its_clip_and_topped_up_when_it_runs_low()
    {
        Open();
        Assert.Equal(double.PositiveInfinity, audio.UntilFeed);
        // A clip far shorter than the queue: feeding goes round it many times.
        var music = Source("Bgm", card, loop: true);
        music.Play();
        Assert.True(music.IsPlaying);
        AssertFedAhead();
        audio.Update();
        // Update is kept out of this wait: it would refill the queue before UntilFeed could reach
        // 0.
        WaitUntil(() => audio.UntilFeed == 0, "the queue to run down to its low mark");
        Assert.True(music.IsPlaying);
        audio.Update();
        AssertFedAhead();
        music.Stop();
        Assert.False(music.IsPlaying);
        Assert.Equal(double.PositiveInfinity, audio.UntilFeed);
    }

    [Fact]
    public void Destroyed_nodes_give_their_voices_back_and_their_music_stops_waking_the_loop()
    {
        Open();
        // Repeated so that voices not given back would show in a later count: 20 rounds of 21
        // sources start 420 voices in all.
        for (int round = 0; round < 20; round++)
        {
            var root = new Node("Board") { Audio = new AudioSource(bgm, loop: true) };
            for (int i = 0; i < 20; i++) root.Add(new Node("Card" + i) { Audio = new AudioSource(card) });
            scene.AddRoot(root);
            scene.Frame(1.0 / 60);
            root.Audio.Play();
            foreach (var c in root.Children) c.Audio!.Play();
            // One for the board's music and one for each of its 20 cards.
            Assert.Equal(21, audio.VoiceCount);
            Assert.True(audio.UntilFeed < Audio.FeedAhead);
            scene.Destroy(root);
            // The count is read after a further frame, which lets the scene carry out the
            // destruction.
            scene.Frame(1.0 / 60);
            Assert.Equal(0, audio.VoiceCount);
            Assert.Equal(double.PositiveInfinity, audio.UntilFeed);
        }
    }

    [Fact]
    public void Music_asked_for_before_the_device_opened_starts_with_it()
    {
        var music = Source("Bgm", bgm, loop: true);
        music.Volume = 0.5f;
        music.Play();
        // The source counts as playing, but without a device there is no queue to feed.
        Assert.Equal(double.PositiveInfinity, audio.UntilFeed);
        Open();
        Assert.True(music.IsPlaying);
        AssertFedAhead();
    }

    [Fact]
    public void A_device_that_keeps_no_time_is_let_go_and_sources_play_on_by_the_scene_s_clock()
    {
        // As ALSA's null device: it takes whatever it is given at once.
        SDL3.SDL_SetHint(SDL3.SDL_HINT_AUDIO_DUMMY_TIMESCALE, "0"u8);
        var music = Source("Bgm", bgm, loop: true);
        music.Play();
        // Open is not used here, as it asserts that the device is kept.
        audio.Start();
        Assert.True(audio.Ready);
        var se = Source("Se", card);
        // Started while the device is still held, so this sound has to carry on across the switch
        // to the scene's clock.
        se.Play();
        WaitUntil(() =>
        {
            audio.Update();
            return !audio.Ready;
        }, "the device to be let go");
        Assert.Contains(log.Lines, l => l.StartsWith("audio: the sound device (dummy", StringComparison.Ordinal) && l.EndsWith("keeps no time; running silent", StringComparison.Ordinal));
        Assert.Equal(double.PositiveInfinity, audio.UntilFeed);
        Assert.True(music.IsPlaying);
        Assert.True(se.IsPlaying);
        // Steps just past the card's length: the single sound ends, the looping music does not.
        // Both voices still count, because their nodes are still in the scene.
        scene.Frame(card.LengthSeconds + 0.01);
        Assert.False(se.IsPlaying);
        Assert.True(music.IsPlaying);
        Assert.Equal(2, audio.VoiceCount);
    }
}
