using System.Numerics;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Device;

namespace PipiPopo.Desktop.Panels;

/// <summary>
/// The desktop's share sheet: a chooser drawn over the app with one big row per way to share: copy the text,
/// save the picture to Pictures, post it through the browser, mail it, or cancel. It returns at once; each
/// row does its work when tapped and closes the chooser.
/// </summary>
internal sealed class ShareSheet(
    Func<Scene?> scene,
    IDeviceInfo device,
    IUrlOpener urls,
    IDebugLog log,
    Action<string> setClipboard,
    Func<string> picturesFolder) : IShareSheet
{
    public const string RootName = "DesktopShareSheet";
    public const string PostBase = "https://x.com/intent/post?text=";
    const string MailSubject = "PipiPopo";

    static readonly Vector2 RowSize = new(500, 100);
    const float RowPitch = 118;
    const float PanelWidth = 560;
    const float Padding = 44;
    const float TitleHeight = 84;

    Node? open;

    /// <summary>The text as it is shared: the message, a tab and the link; the message alone without a link.</summary>
    public static string Compose(string text, string link) => string.IsNullOrEmpty(link) ? text : text + "\t" + link;

    public static string PostUrl(string shared) => PostBase + Uri.EscapeDataString(shared);

    public static string MailUrl(string subject, string shared) =>
        "mailto:?subject=" + Uri.EscapeDataString(subject) + "&body=" + Uri.EscapeDataString(shared);

    public void Share(string text, string link, string imagePath)
    {
        var s = scene();
        if (s is null)
        {
            log.Log("share: the app is not running yet");
            return;
        }
        Close();
        string shared = Compose(text, link);
        bool picture = imagePath.Length > 0 && File.Exists(imagePath);
        bool ja = device.Japanese;

        var rows = new List<(string Name, string Label, Color32 Fill, Action Act)>
        {
            ("ShareCopyBtn", ja ? "テキストを コピー" : "Copy the text", new(255, 214, 110), () => Copy(s, shared)),
        };
        if (picture) rows.Add(("ShareSaveBtn", ja ? "がぞうを ほぞん" : "Save the picture", new(150, 218, 160), () => Save(s, imagePath)));
        rows.Add(("SharePostBtn", ja ? "ブラウザで ポスト" : "Post in the browser", new(130, 196, 242), () => urls.Open(PostUrl(shared))));
        rows.Add(("ShareMailBtn", ja ? "メールで おくる" : "Send by mail", new(246, 170, 196), () => urls.Open(MailUrl(MailSubject, shared))));
        rows.Add(("ShareCancelBtn", ja ? "やめる" : "Cancel", new(222, 218, 212), () => { }));

        var root = Overlay.Root(RootName);
        root.Add(Overlay.Dimmer(Close));
        float height = Padding * 2 + TitleHeight + rows.Count * RowPitch - (RowPitch - RowSize.Y);
        var panel = root.Add(Overlay.Panel("SharePanel", new Vector2(PanelWidth, height)));
        FitToScreen(s, panel, height);
        float top = height / 2 - Padding;
        panel.Add(Overlay.Text("ShareTitle", ja ? "シェアする" : "Share", 0, top - TitleHeight / 2 + 6, 48));
        float y = top - TitleHeight - RowSize.Y / 2;
        foreach (var (name, label, fill, act) in rows)
        {
            panel.Add(Overlay.Button(name, label, 0, y, RowSize, fill, () =>
            {
                Close();
                act();
            }));
            y -= RowPitch;
        }
        s.AddRoot(root);
        open = root;
    }

    /// <summary>Shrinks a panel that is taller than the screen (a wide tablet) so it fits with a margin.</summary>
    internal static void FitToScreen(Scene s, Node panel, float height)
    {
        float room = Overlay.VisibleHeight(s) - 60;
        if (height > room) panel.LocalScale = new Vector3(room / height, room / height, 1);
    }

    void Close()
    {
        if (open is { Dying: false } n && n.Scene is { } s) s.Destroy(n);
        open = null;
    }

    /// <summary>The back key closes the chooser, as it dismisses the system sheet on a phone.</summary>
    public bool Dismiss()
    {
        if (open is not { Dying: false }) return false;
        Close();
        return true;
    }

    void Copy(Scene s, string shared)
    {
        setClipboard(shared);
        log.Log("share: text copied to the clipboard");
        Overlay.Notice(s, device.Japanese ? "コピーしました" : "Copied");
    }

    void Save(Scene s, string imagePath)
    {
        try
        {
            string saved = PicturesFolder.SaveCopy(imagePath, picturesFolder(), device.LocalNow);
            log.Log($"share: picture saved as {saved}");
            Overlay.Notice(s, device.Japanese ? "ほぞんしました" : "Saved to Pictures");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Log($"share: picture not saved: {e.Message}");
            Overlay.Notice(s, device.Japanese ? "ほぞんできませんでした" : "Could not save the picture");
        }
    }
}
