/*
 * Runs the Audio class against a headless scene, with the card clip from the located asset folder.
 * The constructor ties the two together through a clock function, and the tests then advance time
 * with scene.Frame, so playback is measured in scene seconds and not by the wall clock.
 */
using PipiPopo.Hosting;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Files;
using PipiPopo.Testing.Platform;
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Sounds;

namespace PipiPopo.Desktop.Tests;

/// <summary>The desktop's audio without a sound device: voices of destroyed nodes are let go, and clips end by the scene's clock.</summary>
public sealed class SilentAudioTests
{
    readonly Scene scene;
    readonly Audio audio;
    readonly AudioClip clip;

    public SilentAudioTests()
    {
        var loader = new FileAssetLoader(AssetRoot.Locate());
        // Audio needs the scene's clock before the scene exists; the captured local makes the time
        // 0 until it is assigned below.
        Scene? s = null;
        audio = new Audio(loader, new RecordingLog(), () => s?.Time ?? 0);
        var platform = new HeadlessServices(new HeadlessDevice(), loader, random: new SystemRandomSource(1)).Platform;
        s = scene = new Scene(platform with { Audio = audio });
        clip = scene.Assets.Clip("Audio/card.wav");
    }

    [Fact]
    public void Destroyed_nodes_give_their_voices_back()
    {
        for (int round = 0; round < 50; round++)
        {
            var root = new Node("Board");
            for (int i = 0; i < 20; i++) root.Add(new Node("Card" + i) { Audio = new AudioSource(clip) });
            scene.AddRoot(root);
            scene.Frame(1.0 / 60);
            foreach (var card in root.Children) card.Audio!.Play();
            Assert.Equal(20, audio.VoiceCount);
            scene.Destroy(root);
            scene.Frame(1.0 / 60);
            Assert.Equal(0, audio.VoiceCount);
        }
    }

    [Fact]
    public void A_silent_clip_plays_for_its_length_of_scene_time_however_long_the_frames_take()
    {
        var node = new Node("Se") { Audio = new AudioSource(clip) };
        scene.AddRoot(node);
        scene.Frame(0);
        node.Audio!.Play();
        // For a clip of 0.5 s this is 30 - 1 = 29 frames, still short of the end; the 2/60 step
        // then reaches 31/60 s, past it.
        int frames = (int)Math.Floor(clip.LengthSeconds * 60) - 1;
        for (int i = 0; i < frames; i++) scene.Frame(1.0 / 60);
        Assert.True(node.Audio.IsPlaying);
        scene.Frame(2.0 / 60);
        Assert.False(node.Audio.IsPlaying);
    }
}
