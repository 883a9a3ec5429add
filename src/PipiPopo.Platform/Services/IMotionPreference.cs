namespace PipiPopo.Platform.Services;

/// <summary>The desktop's own wish about motion that the player did not ask for.</summary>
public interface IMotionPreference
{
    /// <summary>True when the system asks for less motion, false when it allows it, null when it says nothing.</summary>
    bool? ReducedMotion { get; }
}
