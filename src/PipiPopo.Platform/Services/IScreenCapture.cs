namespace PipiPopo.Platform.Services;

/// <summary>Captures the whole screen at its pixel size into a PNG file at the end of the current frame.</summary>
public interface IScreenCapture
{
    void CaptureAtEndOfFrame(string path);
}
