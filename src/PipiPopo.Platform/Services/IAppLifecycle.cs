namespace PipiPopo.Platform.Services;

/// <summary>Quitting the app and deleting files, as the app shell needs at quit time.</summary>
public interface IAppLifecycle
{
    /// <summary>Asks the app to quit at the end of this frame; the quit-time clean-up runs first.</summary>
    void Quit();
    bool QuitRequested { get; }
    void DeleteFile(string path);
}
