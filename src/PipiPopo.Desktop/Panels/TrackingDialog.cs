/*
 * Asks a yes-or-no question in a modal alert and passes the answer to a callback. Show builds the
 * overlay, attaches the dialog to its root and returns at once, before any answer exists.
 * AddChoice makes the two rows, whose taps both lead to Answer with false or true. Answer accepts
 * the first tap, removes the overlay and then invokes the callback.
 */
using System.Numerics;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Desktop.Panels;

/// <summary>
/// The system-style tracking question: a narrow rounded alert with the question, the app's reason and two
/// stacked choices. It has no way out but an answer, as the system's has none; the back key does not close it.
/// </summary>
internal sealed class TrackingDialog : Component
{
    public const string RootName = "DesktopTrackingDialog";

    static readonly Vector2 PanelSize = new(540, 500);
    static readonly Color32 AlertFill = new(246, 244, 240);
    static readonly Color32 Rule = new(206, 200, 192);
    static readonly Color32 Choice = new(38, 122, 226);
    static readonly Color32 Body = new(92, 84, 76);
    const float ChoiceHeight = 92;

    Action<bool> answered = null!;

    public bool IsClosed { get; private set; }

    public static TrackingDialog Show(Scene scene, bool japanese, Action<bool> onAnswer)
    {
        var dialog = new TrackingDialog { answered = onAnswer };
        var root = Overlay.Root(RootName);
        // Taps beside the alert go nowhere.
        root.Add(Overlay.Dimmer(() => { }));
        var panel = root.Add(new Node("TrackingPanel")
        {
            Shape = new Shape(PanelSize, AlertFill, 30),
            TapArea = new TapArea(PanelSize),
        });
        ShareSheet.FitToScreen(scene, panel, PanelSize.Y);
        float top = PanelSize.Y / 2;

        // Line breaks are placed by hand in both languages, so changed wording needs them set
        // again to suit the panel's width and the fixed text positions.
        string question = japanese
            ? "“ピピポポ”が他社のAppや\nWebサイトを横断して\nあなたのアクティビティを\n追跡することを許可しますか？"
            : "Allow “PipiPopo” to track\nyour activity across other\ncompanies’ apps and\nwebsites?";
        string reason = japanese
            ? "ほかのアプリとあわせて使われかたを\nはかるためだけに使います。\n広告は表示しません。"
            : "Used only to measure how the app is\nused together with other apps.\nPipiPopo shows no ads.";
        panel.Add(Overlay.Text("TrackingQuestion", question, 0, top - 108, 32));
        var body = panel.Add(Overlay.Text("TrackingReason", reason, 0, top - 236, 24));
        body.Label!.Color = Body;

        // Rows are placed by their centres, up from the bottom edge at -250: the first at -112,
        // the second at -204. The second row's lower edge then lands exactly on the panel's.
        float y = -top + ChoiceHeight * 1.5f;
        AddChoice(panel, "TrackingAskNotBtn", japanese ? "Appにトラッキングしないように要求" : "Ask App Not to Track", y, () => dialog.Answer(false));
        AddChoice(panel, "TrackingAllowBtn", japanese ? "許可" : "Allow", y - ChoiceHeight, () => dialog.Answer(true));

        root.AddComponent(dialog);
        scene.AddRoot(root);
        return dialog;
    }

    static void AddChoice(Node panel, string name, string text, float y, Action onTap)
    {
        // The thin line lies on the row's upper edge, at -66 and -158 here, so it parts the first
        // choice from the text and the second from the first.
        panel.Add(new Node(name + "Rule")
        {
            LocalPosition = new Vector3(0, y + ChoiceHeight / 2, 0),
            Shape = new Shape(new Vector2(PanelSize.X, 2), Rule),
        });
        // The tap area spans the full panel width and row height, so a tap anywhere in the row
        // counts, not just on the words.
        var choice = new Node(name)
        {
            LocalPosition = new Vector3(0, y, 0),
            TapArea = new TapArea(new Vector2(PanelSize.X, ChoiceHeight)),
        };
        choice.Add(new Node(name + "Label") { Label = new Label(text, 32) { Color = Choice } });
        choice.AddComponent(new OverlayButton(onTap));
        panel.Add(choice);
    }

    void Answer(bool allowed)
    {
        // A second tap, on either choice, is ignored, so the callback gets one answer.
        if (IsClosed) return;
        IsClosed = true;
        // A node already being destroyed, or no longer in a scene, is left alone, but the answer
        // is still delivered below.
        if (!Node.Dying && Node.Scene is { } s) s.Destroy(Node);
        answered(allowed);
    }
}
