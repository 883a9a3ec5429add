namespace PipiPopo.Platform.Services;

/// <summary>Opens an address in the browser, the mail app or the store.</summary>
public interface IUrlOpener
{
    void Open(string url);
}
