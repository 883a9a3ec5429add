/*
 * Checks which node a touch lands on and when that touch counts as a tap. Each test builds roots
 * with tap areas in its own scene and steps a frame before touching. The outcome is read either
 * from the shared log, where Recorder components write their taps, or straight from Scene.HitTest,
 * which returns the node hit and needs no handler.
 */
using System.Numerics;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Platform.Tests;

public sealed class TapTests
{
    readonly EngineScene e = new();

    /// <summary>A root with a one-unit-square tap area at a world point, answering taps into the log.</summary>
    Node Button(string name, float x = 0, float y = 0, int layer = 0, bool handler = true)
    {
        var n = new Node(name) { Layer = layer, LocalPosition = new Vector3(x, y, 0), TapArea = new TapArea(Vector2.One) };
        if (handler) n.AddComponent(new Recorder(e));
        return n;
    }

    /// <summary>
    /// The log is cumulative and the query reads it afresh on each call, so an expected list covers
    /// every tap since the test began, in order.
    /// </summary>
    IEnumerable<string> Taps() => e.Log.Where(l => l.EndsWith(".Tap", StringComparison.Ordinal));

    [Fact]
    public void A_press_and_release_on_the_same_area_is_a_tap_and_nothing_else_is()
    {
        e.Scene.AddRoot(Button("A", x: -1));
        e.Scene.AddRoot(Button("B", x: 1));
        e.Step();

        e.TapAt(EngineScene.World(-1, 0));
        Assert.Equal(["A.Tap"], Taps());
        // The log still holds only the first A.Tap after these three touches, so neither the
        // pressed area nor the one released on has answered.
        e.PressAndRelease(EngineScene.World(-1, 0), EngineScene.World(1, 0));   // slid from A to B
        e.PressAndRelease(EngineScene.World(-1, 0), EngineScene.World(0, 3));   // slid off
        e.TapAt(EngineScene.World(0, 3));                                        // on nothing
        Assert.Equal(["A.Tap"], Taps());
    }

    [Fact]
    public void The_topmost_area_takes_the_tap_a_higher_layer_first_then_the_later_child()
    {
        var low = e.Scene.AddRoot(Button("Low", layer: 0));
        e.Scene.AddRoot(Button("High", layer: 5));
        e.Step();
        e.TapAt(EngineScene.Centre);

        var high = e.Scene.Find("High")!;
        // With High inactive the next tap reaches Low's tree, where Low, First and Second overlap
        // on layer 0 and the child added last wins.
        high.SetActive(false);
        low.Add(Button("First"));
        low.Add(Button("Second"));
        e.Step();
        e.TapAt(EngineScene.Centre);
        Assert.Equal(["High.Tap", "Second.Tap"], Taps());
    }

    [Fact]
    public void An_area_without_a_handler_blocks_the_ones_beneath_unless_it_is_switched_off()
    {
        e.Scene.AddRoot(Button("Under"));
        var cover = e.Scene.AddRoot(Button("Cover", x: 5, layer: 1, handler: false));
        // At x 5 the cover's own one-unit box spans 4.5 to 5.5 and would miss the centre; full
        // screen makes it reach there and the corner point (3, 3) below.
        cover.TapArea!.FullScreen = true;
        e.Step();

        e.TapAt(EngineScene.Centre);
        Assert.Empty(Taps());
        Assert.Same(cover, e.Scene.HitTest(new Vector2(3, 3)));

        cover.TapArea.Enabled = false;
        e.TapAt(EngineScene.Centre);
        Assert.Equal(["Under.Tap"], Taps());
    }

    [Fact]
    public void A_node_destroyed_in_this_frame_neither_takes_nor_blocks_taps()
    {
        e.Scene.AddRoot(Button("Under"));
        var cover = e.Scene.AddRoot(Button("Cover", layer: 1));
        e.Step();
        // No step runs between the destroy and the tap, so the node must drop out of hit testing
        // at once.
        e.Scene.Destroy(cover);
        e.TapAt(EngineScene.Centre);
        Assert.Equal(["Under.Tap"], Taps());
    }

    /// <summary>
    /// The parent's scale applies to the child's offset and size alike, so the box spans x 1 to 3
    /// and y -1 to 1. Each hit lies 0.1 inside an edge, each miss 0.1 outside one.
    /// </summary>
    [Theory]
    // A unit area on a child at local x 1 under a parent scaled 2: centre at world x 2, half width 1.
    [InlineData(2.9f, 0.9f, true)]
    [InlineData(1.1f, -0.9f, true)]
    [InlineData(3.1f, 0f, false)]
    [InlineData(2f, 1.1f, false)]
    public void The_hit_box_follows_the_parents_position_and_scale(float x, float y, bool hit)
    {
        var parent = e.Root("Parent");
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = parent.Add(Button("Child", x: 1));
        e.Step();
        Assert.Equal(hit ? child : null, e.Scene.HitTest(EngineScene.World(x, y)));
    }

    [Fact]
    public void A_canvas_child_is_hit_where_its_anchor_puts_it_in_reference_pixels()
    {
        var canvas = e.Scene.AddRoot(new Node("Canvas") { Canvas = new Canvas(new Vector2(640, 960)) });
        // Top-left anchor, 100 reference pixels in from both edges; 1080 / 640 device pixels a reference pixel.
        var corner = canvas.Add(new Node("Corner")
        {
            Anchor = new Vector2(0, 1), LocalPosition = new Vector3(100, -100, 0), TapArea = new TapArea(new Vector2(40, 40)),
        });
        e.Step();
        const float k = 1080f / 640f;
        // Screen y grows downwards here, so local y -100 lands at 100 * k. The 40-pixel area spans
        // 80 to 120 reference pixels on both axes: (119, 81) is just inside a corner and 121 just
        // outside.
        Assert.Same(corner, e.Scene.HitTest(new Vector2(100 * k, 100 * k)));
        Assert.Same(corner, e.Scene.HitTest(new Vector2(119 * k, 81 * k)));
        Assert.Null(e.Scene.HitTest(new Vector2(121 * k, 100 * k)));
    }
}
