using PipiPopo.Platform.Files;
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Rendering;

namespace PipiPopo.Desktop.Device;

/// <summary>
/// Saves the device screen as a PNG of the device's pixel size. Requests made during a frame are served once
/// that frame has been drawn into the device texture, so the picture shows the frame's final state.
/// </summary>
internal sealed class ScreenCapture(IDebugLog log) : IScreenCapture
{
    readonly List<string> pending = [];
    readonly List<string> serving = [];

    /// <summary>Called with each path once it has been written (or has failed: false).</summary>
    public Action<string, bool>? Done;

    public void CaptureAtEndOfFrame(string path) => pending.Add(path);

    public bool HasPending => pending.Count > 0;

    readonly List<string> windowPending = [];

    /// <summary>Asks for the window's own picture (bars, scale and focus ring included) at its next drawing.</summary>
    public void CaptureWindow(string path) => windowPending.Add(path);

    public bool HasWindowPending => windowPending.Count > 0;

    /// <summary>Saves the window's picture; the renderer calls it once the frame is drawn and before it is shown.</summary>
    public void ServeWindow(RenderDevice gpu)
    {
        if (windowPending.Count == 0) return;
        var image = gpu.ReadPixels();
        foreach (var path in windowPending) Done?.Invoke(path, image is not null && Export(image, path));
        windowPending.Clear();
    }

    /// <summary>Serves the frame's requests from the device picture, the renderer's current target.</summary>
    public void Serve(RenderDevice gpu)
    {
        if (pending.Count == 0) return;
        serving.AddRange(pending);
        pending.Clear();
        var image = gpu.ReadPixels();
        foreach (var path in serving) Done?.Invoke(path, image is not null && Export(image, path));
        serving.Clear();
    }

    /// <summary>The frame's requests cannot be served: each is answered as failed, with one line.</summary>
    public void Fail(string why)
    {
        if (pending.Count == 0) return;
        log.Warn($"screenshot not saved: {why}");
        foreach (var path in pending) Done?.Invoke(path, false);
        pending.Clear();
    }

    bool Export(RgbaImage image, string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // What stands at the path is only an older capture's place: through a link the write would overwrite
            // another file, and on a FIFO it would block the frame.
            var kind = FileEntry.KindOf(path);
            if (kind is not (EntryKind.Missing or EntryKind.File))
            {
                string aside = FileEntry.SetAside(path, DateTime.UtcNow);
                log.Warn($"{Path.GetFileName(path)} was {FileEntry.Describe(kind)}, not a file; kept as {Path.GetFileName(aside)}");
            }
            PngWriter.Write(path, image);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"screenshot not saved to {path}: {e.Message}");
            return false;
        }
    }
}
