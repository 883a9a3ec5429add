namespace PipiPopo.Platform.Services;

/// <summary>
/// The platform's share sheet. The shared text is the text, a tab and the link (or the text alone when the link is
/// empty); a non-empty image path attaches that PNG. Returns at once; nothing comes back.
/// </summary>
public interface IShareSheet
{
    void Share(string text, string link, string imagePath);
}
