namespace PipiPopo.Platform.Engine;

/// <summary>An orthographic camera centred on the world origin.</summary>
public sealed class Camera
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize = 4.8f;
}
