using PipiPopo.Platform.Files;
using PipiPopo.Platform.Services;
using Raylib_cs;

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
    public void ServeWindow()
    {
        if (windowPending.Count == 0) return;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in windowPending) Done?.Invoke(path, Export(image, path));
        }
        finally
        {
            Raylib.UnloadImage(image);
            windowPending.Clear();
        }
    }

    /// <summary>Serves the frame's requests from the device texture; the host calls it after drawing it.</summary>
    public void Serve(RenderTexture2D target)
    {
        if (pending.Count == 0) return;
        serving.AddRange(pending);
        pending.Clear();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Render textures are stored bottom-up.
            Raylib.ImageFlipVertical(ref image);
            foreach (var path in serving)
            {
                bool ok = Export(image, path);
                Done?.Invoke(path, ok);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            serving.Clear();
        }
    }

    bool Export(Image image, string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // The image library opens the path as it is: through a link it would overwrite another file, and
            // on a FIFO it would block the frame. What stands there is only an older capture's place.
            var kind = FileEntry.KindOf(path);
            if (kind is not (EntryKind.Missing or EntryKind.File))
            {
                string aside = FileEntry.SetAside(path, DateTime.UtcNow);
                log.Warn($"{Path.GetFileName(path)} was {FileEntry.Describe(kind)}, not a file; kept as {Path.GetFileName(aside)}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"screenshot not saved to {path}: {e.Message}");
            return false;
        }
        if (Raylib.ExportImage(image, path)) return true;
        log.Warn($"screenshot not saved to {path}");
        return false;
    }
}
