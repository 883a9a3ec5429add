namespace PipiPopo.Platform.Services;

/// <summary>One web view. Every call comes from the main loop.</summary>
public interface IWebView
{
    /// <summary>The screen rectangle the page covers; called again whenever the panel under it moves.</summary>
    void SetFrame(ScreenRect rect);

    /// <summary>Shows a loading spinner while a page loads.</summary>
    void SetSpinner(bool on);

    /// <summary>Whether the platform's back key steps back through the page history instead of reaching the app.</summary>
    void SetBackButtonHandling(bool on);

    /// <summary>Starts loading an address; only http and https load.</summary>
    void Load(string url);

    /// <summary>Makes the view visible over <paramref name="seconds"/>, with or without a fade.</summary>
    void Show(bool fade, float seconds);

    bool Visible { get; }

    /// <summary>Ends the view; it draws nothing more and takes no input.</summary>
    void Destroy();
}
