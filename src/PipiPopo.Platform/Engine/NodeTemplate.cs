namespace PipiPopo.Platform.Engine;

/// <summary>
/// A named, ready-made node tree built on demand. Instantiating it names the root after the template with
/// "(Clone)" appended.
/// </summary>
public sealed class NodeTemplate(string name, Func<Scene, Node> build)
{
    public string Name { get; } = name;

    internal Node Build(Scene scene)
    {
        var root = build(scene);
        root.Name = Name + "(Clone)";
        return root;
    }

    /// <summary>Builds the tree without making it live: loads and checks everything the template uses.</summary>
    public void Preview(Scene scene) => build(scene);

    public override string ToString() => Name;
}
