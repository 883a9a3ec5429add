/*
 * Checks which nodes a scene puts in its draw list, in what order, and where they land in device
 * pixels. Each test builds a small tree on a fresh EngineScene and runs a frame before reading the
 * list; Drawn does both for the tests that compare names only. The placement tests read the items
 * themselves, and their numbers rest on the 1080 × 1920 screen, where y grows downwards while it
 * grows upwards in the scene.
 */
using System.Numerics;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Platform.Tests;

public sealed class DrawListTests
{
    readonly EngineScene e = new();

    Node Picture(string name, int layer = 0, float x = 0, float y = 0) => new(name)
    {
        Layer = layer, LocalPosition = new Vector3(x, y, 0), Sprite = new SpriteSlot(e.Scene.Assets.Sprite(name + ".png"), Vector2.One),
    };

    /// <summary>
    /// Runs one frame on each call, so a second call in a test shows the effect of what was changed
    /// in between.
    /// </summary>
    string[] Drawn()
    {
        e.Step();
        var names = new List<string>();
        foreach (var d in e.Scene.DrawList.Items) names.Add(d.Node.Name);
        return [.. names];
    }

    [Fact]
    public void Roots_draw_by_layer_then_in_the_order_added_and_children_after_their_parent()
    {
        // B is added before A but drawn after it, since layer 0 comes before 10. B and C tie on 10
        // and keep the order they were added in.
        e.Scene.AddRoot(Picture("B", layer: 10));
        var a = e.Scene.AddRoot(Picture("A", layer: 0));
        e.Scene.AddRoot(Picture("C", layer: 10));
        a.Add(Picture("A1"));
        a.Add(Picture("A2"));
        Assert.Equal(["A", "A1", "A2", "B", "C"], Drawn());
    }

    [Fact]
    public void Only_what_shows_is_drawn_and_the_list_is_rebuilt_every_frame()
    {
        var root = e.Scene.AddRoot(Picture("Root"));
        var hidden = root.Add(Picture("Hidden"));
        hidden.Add(Picture("UnderHidden"));
        // The next three nodes are active but have nothing to show, each for its own reason: a
        // sprite switched off, a slot without an image, an empty text.
        root.Add(Picture("SlotOff")).Sprite!.Enabled = false;
        root.Add(new Node("NoImage") { Sprite = new SpriteSlot(null, Vector2.One) });
        root.Add(new Node("NoText") { Label = new Label("", 1) });
        var doomed = root.Add(Picture("Doomed"));
        var overlay = e.Scene.AddRoot(new Node("Overlay") { Canvas = new Canvas(new Vector2(640, 960)) });
        overlay.Add(Picture("OnOverlay"));
        hidden.SetActive(false);
        Assert.Equal(["Root", "Doomed", "OnOverlay"], Drawn());

        // UnderHidden comes back with its parent without being touched itself, and OnOverlay goes
        // when only the canvas above it is disabled.
        e.Scene.Destroy(doomed);
        overlay.Canvas!.Enabled = false;
        hidden.SetActive(true);
        Assert.Equal(["Root", "Hidden", "UnderHidden"], Drawn());
    }

    [Fact]
    public void A_scene_that_builds_no_draw_list_leaves_it_empty()
    {
        e.Scene.BuildsDrawList = false;
        e.Scene.AddRoot(Picture("Root"));
        Assert.Empty(Drawn());
    }

    [Fact]
    public void Scene_nodes_are_placed_in_device_pixels_through_their_parents_position_and_scale()
    {
        var root = e.Scene.AddRoot(new Node("Root") { LocalPosition = new Vector3(1, 1, 0), LocalScale = new Vector3(2, 2, 1) });
        root.Sprite = new SpriteSlot(e.Scene.Assets.Sprite("root.png"), new Vector2(0.5f, 0.25f));
        root.Add(new Node("Child") { LocalPosition = new Vector3(0.5f, -0.5f, 0), Label = new Label("ピピ", 0.3f) });
        e.Step();

        var items = e.Scene.DrawList.Items;
        // World (1, 1) is 200 pixels right of and above the centre: 540 + 200 = 740 and 960 - 200
        // = 760. The width is 0.5 × scale 2 × 200 = 200, the height 0.25 × 2 × 200 = 100.
        Assert.Equal((DrawKind.Sprite, 740f, 760f), (items[0].Kind, items[0].X, items[0].Y));
        Assert.Equal(200f, items[0].Width, 1e-3f);
        Assert.Equal(100f, items[0].Height, 1e-3f);
        // The child sits one world unit right of and below the root's centre; its text is 0.3 × 2 units high.
        Assert.Equal((DrawKind.Text, "ピピ", 940f, 960f), (items[1].Kind, items[1].Text, items[1].X, items[1].Y));
        Assert.Equal(120f, items[1].Height, 1e-3f);
    }

    [Fact]
    public void Canvas_nodes_are_placed_from_their_anchor_in_reference_pixels_and_full_screen_shapes_cover_the_screen()
    {
        var canvas = e.Scene.AddRoot(new Node("Canvas") { Canvas = new Canvas(new Vector2(640, 960)) });
        canvas.Add(new Node("Dim") { Shape = new Shape(Vector2.Zero, Color32.Black) { FullScreen = true } });
        canvas.Add(new Node("Corner")
        {
            Anchor = new Vector2(1, 0), LocalPosition = new Vector3(-64, 96, 0),
            Sprite = new SpriteSlot(e.Scene.Assets.Sprite("corner.png"), new Vector2(128, 64)),
        });
        e.Step();

        var items = e.Scene.DrawList.Items;
        // X and Y are the middle of the item, so a shape covering the screen sits at (540, 960).
        // Its own size is zero and plays no part.
        Assert.Equal((DrawKind.Shape, 540f, 960f, 1080f, 1920f), (items[0].Kind, items[0].X, items[0].Y, items[0].Width, items[0].Height));
        // Bottom-right anchor; 1080 / 640 device pixels a reference pixel.
        const float k = 1080f / 640f;
        // k is 1.6875, so 64 reference pixels are 108 and X is 972; 96 are 162 and Y is 1758. The
        // width ratio scales both axes, although the height ratio would be 1920 / 960 = 2.
        Assert.Equal(1080 - 64 * k, items[1].X, 1e-3f);
        Assert.Equal(1920 - 96 * k, items[1].Y, 1e-3f);
        Assert.Equal((128 * k, 64 * k), (items[1].Width, items[1].Height));
    }
}
