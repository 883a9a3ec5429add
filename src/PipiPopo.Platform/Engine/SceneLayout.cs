using System.Numerics;

namespace PipiPopo.Platform.Engine;

/// <summary>
/// Where a node lands on the device screen: roots under a canvas fill the screen (their children anchored to
/// it), other roots sit in the main camera's world; children follow their parent's centre and scale.
/// </summary>
internal sealed class SceneLayout(Scene scene)
{
    float ScreenWidth => scene.ScreenWidth;
    float ScreenHeight => scene.ScreenHeight;

    public float PixelsPerUnit => ScreenHeight / (2f * scene.MainCamera.OrthographicSize);

    float CanvasScale(Canvas canvas) => ScreenWidth / canvas.ReferenceResolution.X;

    /// <summary>Whether a walk of the tree enters this node (and so its children).</summary>
    public static bool Entered(Node node) =>
        node.ActiveSelf && !node.Dying && node.Awakened && node.Canvas is not { Enabled: false };

    public (Vector2 Centre, Vector2 Scale) ScreenTransform(Node node)
    {
        if (node.Parent is null) return RootTransform(node);
        var (pc, ps) = ScreenTransform(node.Parent);
        return ChildTransform(node, pc, ps);
    }

    public (Vector2 Centre, Vector2 Scale) RootTransform(Node node)
    {
        if (node.Canvas is not null)
        {
            float s = CanvasScale(node.Canvas);
            return (new Vector2(ScreenWidth / 2, ScreenHeight / 2), new Vector2(s, s) * AsV2(node.LocalScale));
        }
        float ppu = PixelsPerUnit;
        return (new Vector2(ScreenWidth / 2 + node.LocalPosition.X * ppu, ScreenHeight / 2 - node.LocalPosition.Y * ppu),
            new Vector2(ppu, ppu) * AsV2(node.LocalScale));
    }

    public (Vector2 Centre, Vector2 Scale) ChildTransform(Node node, Vector2 parentCentre, Vector2 parentScale)
    {
        var parent = node.Parent!;
        Vector2 origin = parentCentre;
        if (parent.Canvas is not null && parent.Parent is null)
            origin = new Vector2(node.Anchor.X * ScreenWidth, (1 - node.Anchor.Y) * ScreenHeight);
        var centre = origin + new Vector2(node.LocalPosition.X * parentScale.X, -node.LocalPosition.Y * parentScale.Y);
        return (centre, parentScale * AsV2(node.LocalScale));
    }

    static Vector2 AsV2(Vector3 v) => new(v.X, v.Y);
}
