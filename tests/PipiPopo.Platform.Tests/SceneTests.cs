/*
 * Checks the life of nodes and components in a scene: when callbacks run, when a destroyed node
 * disappears, and how templates, lookups and messages behave. Recorder components write their
 * callbacks to the log of the EngineScene, and comparing the whole log proves both the order of
 * calls and the absence of others. Some effects come at the call and others only with the next
 * frame, so where a Step stands among the assertions matters.
 */
using PipiPopo.Platform.Engine;

namespace PipiPopo.Platform.Tests;

public sealed class SceneTests
{
    readonly EngineScene e = new();

    /// <summary>
    /// The node is still detached when returned; its recorder stays silent until it joins an active
    /// branch of the scene.
    /// </summary>
    Node WithRecorder(string name, bool active = true)
    {
        var n = new Node(name);
        n.AddComponent(new Recorder(e));
        n.SetActive(active);
        return n;
    }

    [Fact]
    public void Components_wake_and_enable_when_added_then_start_before_their_first_update()
    {
        e.Scene.AddRoot(WithRecorder("A"));
        Assert.Equal(["A.Awake", "A.OnEnable"], e.Log);
        e.Step(2);
        Assert.Equal(["A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.Update"], e.Log);
    }

    [Fact]
    public void A_node_under_an_inactive_parent_wakes_only_when_the_parent_is_switched_on()
    {
        var parent = e.Scene.AddRoot(new Node("P"));
        parent.SetActive(false);
        // C is active itself, so only its parent holds back the waking.
        parent.Add(WithRecorder("C"));
        e.Step();
        Assert.Empty(e.Log);

        parent.SetActive(true);
        e.Step();
        parent.SetActive(false);
        e.Step();
        Assert.Equal(["C.Awake", "C.OnEnable", "C.Start", "C.Update", "C.OnDisable"], e.Log);
    }

    [Fact]
    public void A_destroyed_node_is_gone_from_lookups_at_once_and_leaves_the_tree_at_the_end_of_the_frame()
    {
        var root = e.Scene.AddRoot(WithRecorder("Root"));
        var child = root.Add(WithRecorder("Child"));
        e.Step();
        // Leaves only what destruction causes in the log; OnDisable is not among the calls
        // expected below.
        e.Log.Clear();

        e.Scene.Destroy(root);
        // The mark on the root also hides the child from lookup and makes it inactive, while the
        // root stays in Roots and IsDestroyed stays false until the frame has run.
        Assert.Null(e.Scene.Find("Child"));
        Assert.False(child.ActiveInHierarchy);
        Assert.Contains(root, e.Scene.Roots);
        Assert.False(root.IsDestroyed);

        e.Step();
        // No update after the mark; children are destroyed before their parent.
        Assert.Equal(["Child.OnDestroy", "Root.OnDestroy"], e.Log);
        Assert.Empty(e.Scene.Roots);
        Assert.True(root.IsDestroyed && child.IsDestroyed);

        // Destroying a node that is already gone must do nothing: the log stays at the two
        // OnDestroy calls.
        e.Scene.Destroy(root);
        e.Step();
        Assert.Equal(2, e.Log.Count);
    }

    [Fact]
    public void Instantiating_a_template_names_the_root_after_it_while_a_preview_adds_nothing()
    {
        // Counts runs of the build function: the preview runs it once without touching the scene,
        // and Instantiate runs it again, hence 2. The name "built" gives way to the template's.
        int builds = 0;
        var template = new NodeTemplate("Panel", _ => { builds++; return new Node("built"); });
        template.Preview(e.Scene);
        Assert.Empty(e.Scene.Roots);

        var parent = e.Root("Holder");
        var made = e.Scene.Instantiate(template, parent);
        Assert.Equal("Panel(Clone)", made.Name);
        Assert.Same(parent, made.Parent);
        Assert.Same(made, e.Scene.Find("Panel(Clone)"));
        Assert.Equal(2, builds);
    }

    [Fact]
    public void Scene_lookup_skips_inactive_branches_while_a_node_finds_its_inactive_descendants()
    {
        var root = e.Root("Root");
        var hidden = root.Add(new Node("Hidden"));
        var inner = hidden.Add(new Node("Inner"));
        hidden.SetActive(false);

        Assert.Null(e.Scene.Find("Inner"));
        Assert.Same(inner, root.Find("Inner"));
        hidden.SetActive(true);
        Assert.Same(inner, e.Scene.Find("Inner"));
    }

    [Fact]
    public void A_message_reaches_every_handler_registered_for_its_name_on_the_node()
    {
        var n = e.Root("N");
        var heard = new List<string>();
        n.AddComponent(new Listener("BestCtr", () => heard.Add("first")));
        n.AddComponent(new Listener("BestCtr", () => heard.Add("second")));
        n.AddComponent(new Listener("Other", () => heard.Add("other")));

        n.SendMessage("BestCtr");
        // A message without a handler passes without an exception and adds nothing to the list.
        n.SendMessage("Unknown");
        Assert.Equal(["first", "second"], heard);
    }

    sealed class Listener : Component
    {
        /// <summary>
        /// Registers before the component belongs to a node, since the constructor runs ahead of
        /// AddComponent.
        /// </summary>
        public Listener(string message, Action handler) => OnMessage(message, handler);
    }
}
