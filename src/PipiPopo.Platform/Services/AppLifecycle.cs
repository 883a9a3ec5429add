namespace PipiPopo.Platform.Services;

/// <summary>Quit requests and file deletion on the real file system; the window and the headless app share it.</summary>
public sealed class AppLifecycle : IAppLifecycle
{
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}
