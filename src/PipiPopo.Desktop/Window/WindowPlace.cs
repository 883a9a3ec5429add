using System.Text.Json;
using System.Text.Json.Serialization;
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Storage;

namespace PipiPopo.Desktop.Window;

/// <summary>
/// The window's last size and place, kept in window.json beside the settings (the game's own store holds only
/// what the phone app keeps). A place that no longer fits the screen is not used.
/// </summary>
internal sealed record WindowPlace(
    [property: JsonPropertyName("x")] int X,
    [property: JsonPropertyName("y")] int Y,
    [property: JsonPropertyName("width")] int Width,
    [property: JsonPropertyName("height")] int Height)
{
    public const string FileName = "window.json";
    public const int MinWidth = 160, MinHeight = 240;
    /// <summary>Four numbers; anything this large is not ours and is not read.</summary>
    const long MaxFileBytes = 64 * 1024;

    public static WindowPlace? Load(string folder, IDebugLog log)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            if (!AtomicFile.Exists(path)) return null;
            var json = AtomicFile.ReadJson(path, MaxFileBytes);
            if (json.Excess is { } excess) throw new InvalidDataException(excess);
            return JsonSerializer.Deserialize(json.Document, DesktopJson.Default.WindowPlace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            // Set aside like the other stores' damaged files: a folder in its place would also fail every save.
            AtomicFile.MoveAside(path, DateTime.UtcNow, log, e is NotAFileException ? e.Message : $"unusable ({Messages.Cut(e.Message)})",
                "the window opens at its default place");
            return null;
        }
    }

    public void Save(string folder, IDebugLog log)
    {
        try
        {
            AtomicFile.Write(Path.Combine(folder, FileName), JsonSerializer.SerializeToUtf8Bytes(this, DesktopJson.Default.WindowPlace));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"window place not saved: {e.Message}");
        }
    }

    /// <summary>
    /// The place on a screen area of this size whose top left is at (left, top): as kept when it lies on it whole;
    /// a size larger than the area shrunk to it, keeping its shape, and a window off the area moved onto it. Null
    /// when it is too small to be ours.
    /// </summary>
    public WindowPlace? FittedTo(int left, int top, int areaWidth, int areaHeight)
    {
        if (Width < MinWidth || Height < MinHeight) return null;
        if (FitsOn(left, top, areaWidth, areaHeight)) return this;
        float shrink = MathF.Min(1f, MathF.Min((float)areaWidth / Width, (float)areaHeight / Height));
        int w = Math.Max(MinWidth, (int)(Width * shrink)), h = Math.Max(MinHeight, (int)(Height * shrink));
        int x = Math.Clamp(X, left, Math.Max(left, left + areaWidth - w)), y = Math.Clamp(Y, top, Math.Max(top, top + areaHeight - h));
        return new WindowPlace(x, y, w, h);
    }

    /// <summary>Whether the whole window lies on a monitor of this size whose top left is at (left, top).</summary>
    public bool FitsOn(int left, int top, int monitorWidth, int monitorHeight) =>
        Width >= MinWidth && Height >= MinHeight && Width <= monitorWidth && Height <= monitorHeight &&
        X >= left && Y >= top && X + Width <= left + monitorWidth && Y + Height <= top + monitorHeight;
}
