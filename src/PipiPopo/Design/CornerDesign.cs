/*
 * Builds the node tree of a settings panel and wires it to a CornerMng component. Build makes the
 * root, the dimmed backdrop and the panel, then walks down the rows with a falling y, adding texts
 * and buttons through the small helpers below. Each button gets a CornerButton that calls a method
 * of that same CornerMng, and the controls whose look can change are stored in its fields. Its
 * Refresh runs last, when those fields are filled.
 */
using System.Numerics;
using PipiPopo.Platform.Engine;
using PipiPopo.Screens;

namespace PipiPopo.Design;

/// <summary>
/// The grown-ups' corner: one panel over the title, in words (the game's own words are pictures, but these are
/// for grown-ups), each setting a row of its name and its buttons. Sizes are reference pixels of a 640-wide canvas.
/// </summary>
internal static class CornerDesign
{
    const int Layer = 20;
    const float Width = 620;
    const float RowPitch = 96;
    const float TitleHeight = 96;
    const float Padding = 30;
    const float ButtonHeight = 64;
    /// <summary>
    /// x is measured from the panel's centre, so the panel spans -310 to 310 and labels start at
    /// -310 + 26 = -284.
    /// </summary>
    const float LabelX = -Width / 2 + 26;
    /// <summary>The buttons of a row share the space from here to the panel's right edge.</summary>
    const float ControlsLeft = -92;
    /// <summary>
    /// 310 - 22 = 288, which leaves the controls 288 - (-92) = 380 units across.
    /// </summary>
    const float ControlsRight = Width / 2 - 22;
    const float Gap = 12;

    public static readonly Color32 On = new(0x4B, 0xB8, 0x85, 255);
    public static readonly Color32 Off = new(0xD6, 0xCE, 0xC6, 255);
    public static readonly Color32 Step = new(0xFF, 0xE2, 0x96, 255);
    public static readonly Color32 Danger = new(0xE0, 0x5A, 0x50, 255);
    static readonly Color32 Subtle = new(0x9A, 0x84, 0x74, 255);
    static readonly Color32 Dim = new(20, 16, 12, 150);

    /// <summary>
    /// Returns the finished root without adding it to the scene here. The language is read once, so
    /// the texts set below keep the language the panel was built in.
    /// </summary>
    public static Node Build(Scene scene, Templates templates)
    {
        bool ja = scene.Services.Device.Japanese;
        var root = new Node(CornerMng.RootName) { Layer = Layer, Canvas = new Canvas(new Vector2(640, 960)) };
        // Added before the controls, because their actions are bound to this very instance.
        var mng = root.AddComponent(new CornerMng { Templates = templates, Japanese = ja });
        // Added ahead of the panel and given a full-screen tap area but no CornerButton, so
        // tapping it runs none of the panel's actions.
        root.Add(new Node("CornerDim")
        {
            Shape = new Shape(Vector2.Zero, Dim) { FullScreen = true },
            TapArea = new TapArea(Vector2.Zero) { FullScreen = true },
        });
        root.Audio = new AudioSource(scene.Assets.Clip("Audio/card.wav"));

        // Must equal the number of setting rows laid out below; a row added without raising it
        // pushes the close button towards and past the panel's lower edge.
        const int rows = 7;
        // 60 + 96 + 7 * 96 + 96 = 924; the last RowPitch is the space for the close button.
        float height = Padding * 2 + TitleHeight + rows * RowPitch + RowPitch;
        var panel = root.Add(new Node(CornerMng.PanelName)
        {
            Shape = new Shape(new Vector2(Width, height), PanelDesign.Edge, 34),
            TapArea = new TapArea(new Vector2(Width, height)),
        });
        panel.Add(new Node("Face") { Shape = new Shape(new Vector2(Width - 12, height - 12), PanelDesign.Cream, 28) });
        // A panel taller than a squarer screen shrinks to fit it, with a margin.
        float room = 640f * scene.ScreenHeight / scene.ScreenWidth - 40;
        // On a 768x1024 screen the room is 640 * 1024 / 768 - 40 = 813, so the 924-high panel is
        // scaled by about 0.88 on both axes. At 1080x1920 the room is about 1098 and the scale
        // stays untouched.
        if (height > room) panel.LocalScale = new Vector3(room / height, room / height, 1);

        float top = height / 2 - Padding;
        Text(panel, "CornerTitle", ja ? "保護者向けの設定" : "Grown-ups' corner", 0, top - TitleHeight / 2 + 4, 40, TextAlign.Center);
        // Centre of the first row: 432 - 96 - 48 = 288. Each row then steps down by 96, so the
        // seventh sits at -288.
        float y = top - TitleHeight - RowPitch / 2;

        Row(panel, "CornerMusic", ja ? "音楽" : "Music", null, y);
        mng.Music = Switch(mng, panel, "CornerMusicBtn", y, mng.ToggleMusic);
        mng.MusicVolume = Stepper(mng, panel, "CornerMusic", y, mng.MusicStep);
        y -= RowPitch;

        Row(panel, "CornerEffects", ja ? "効果音" : "Sound effects", null, y);
        mng.Effects = Switch(mng, panel, "CornerEffectsBtn", y, mng.ToggleEffects);
        mng.EffectsVolume = Stepper(mng, panel, "CornerEffects", y, mng.EffectsStep);
        y -= RowPitch;

        Row(panel, "CornerMotion", ja ? "動きを減らす" : "Calm mode", ja ? "カードはフェード、点滅なし" : "Cards fade, no blinking", y);
        mng.Motion = Choices(mng, panel, y,
            [("CornerMotionSystem", ja ? "システム" : "System"), ("CornerMotionOn", ja ? "オン" : "On"), ("CornerMotionOff", ja ? "オフ" : "Off")],
            mng.ChooseMotion);
        y -= RowPitch;

        Row(panel, "CornerLanguage", ja ? "言語" : "Language", null, y);
        // The order matters: ChooseLanguage receives the position in this list, 0 for system, 1
        // for Japanese, 2 for English. The two language names stay in their own language whatever
        // ja is.
        mng.Language = Choices(mng, panel, y,
            [("CornerLangSystem", ja ? "システム" : "System"), ("CornerLangJa", "日本語"), ("CornerLangEn", "English")],
            mng.ChooseLanguage);
        y -= RowPitch;

        Row(panel, "CornerFront", ja ? "画面を固定" : "Keep in front", ja ? "全画面、終了は確認のあと" : "Fullscreen; quitting asks first", y);
        mng.Front = Switch(mng, panel, "CornerFrontBtn", y, mng.ToggleFront);
        y -= RowPitch;

        Row(panel, "CornerGate", ja ? "保護者の確認" : "Grown-ups' check", ja ? "リンク・設定・終了の前に" : "Before links, settings, quitting", y);
        mng.Gate = Switch(mng, panel, "CornerGateBtn", y, mng.ToggleGate);
        y -= RowPitch;

        Row(panel, "CornerClear", ja ? "記録を消す" : "Clear records", ja ? "ベストタイムとアルバム" : "Best times and the album", y);
        float w = ControlsRight - ControlsLeft;
        // This button, the question group and the "Cleared" text below share the same stretch of
        // the row, so only one of them can show at a time without overlap. The question and the
        // text start hidden.
        mng.Clear = Button(mng, panel, "CornerClearBtn", ja ? "消す…" : "Clear…", ControlsLeft + w / 2, y, w, Danger, mng.AskClear, white: true);
        // A group without a position of its own, so its children use panel coordinates and one
        // SetActive call hides the question with both answers.
        mng.ClearAsk = panel.Add(new Node("CornerClearAsk"));
        Text(mng.ClearAsk, "CornerClearQuestion", ja ? "本当に消しますか?" : "Really clear?", ControlsLeft + 40, y, 21, TextAlign.Center);
        const float askWidth = 150;
        // The question takes 150 units and the two answers split the rest: (288 - 58 - 12) / 2 =
        // 109 each, at 58 to 167 and 179 to 288.
        float half = (ControlsRight - (ControlsLeft + askWidth) - Gap) / 2;
        Button(mng, mng.ClearAsk, "CornerClearYes", ja ? "消す" : "Clear", ControlsLeft + askWidth + half / 2, y, half, Danger, mng.ConfirmClear, white: true);
        Button(mng, mng.ClearAsk, "CornerClearNo", ja ? "やめる" : "Keep", ControlsRight - half / 2, y, half, Off, mng.KeepRecords);
        mng.ClearAsk.SetActive(false);
        mng.ClearDone = Text(panel, "CornerClearDone", ja ? "消しました" : "Cleared", ControlsLeft + w / 2, y, 26, TextAlign.Center);
        mng.ClearDone.Enabled = false;
        y -= RowPitch;

        Button(mng, panel, CornerMng.CloseName, ja ? "閉じる" : "Close", 0, y - 6, 280, PanelDesign.Sky, mng.Close, white: true);
        // Has to follow the assignments above. The switches and volume labels were created with
        // empty text, and no choice has been marked yet.
        mng.Refresh();
        return root;
    }

    static void Row(Node panel, string name, string title, string? note, float y)
    {
        if (note is null)
        {
            Text(panel, name + "Name", title, LabelX, y, 28, TextAlign.Left);
            return;
        }
        Text(panel, name + "Name", title, LabelX, y + 14, 28, TextAlign.Left);
        Text(panel, name + "Note", note, LabelX, y - 22, 17, TextAlign.Left).Color = Subtle;
    }

    /// <summary>An on/off button at the left of the row's controls.</summary>
    static Node Switch(CornerMng mng, Node panel, string name, float y, Action act) =>
        Button(mng, panel, name, "", ControlsLeft + 62, y, 124, On, act, white: true);

    /// <summary>A volume: minus, the percentage, plus; right of the switch.</summary>
    static Label Stepper(CornerMng mng, Node panel, string prefix, float y, Action<int> step)
    {
        // The switch ends at -92 + 124 = 32, so the stepper starts at 44. Minus covers 44 to 108,
        // plus covers 224 to 288, and the percentage is centred between them at 166.
        float left = ControlsLeft + 124 + Gap;
        Button(mng, panel, prefix + "Down", "−", left + 32, y, 64, Step, () => step(-1));
        Button(mng, panel, prefix + "Up", "+", ControlsRight - 32, y, 64, Step, () => step(+1));
        return Text(panel, prefix + "Volume", "", (left + 64 + ControlsRight - 64) / 2, y, 28, TextAlign.Center);
    }

    /// <summary>Three buttons side by side, one of which is chosen.</summary>
    static Node[] Choices(CornerMng mng, Node panel, float y, (string Name, string Text)[] choices, Action<int> choose)
    {
        // Three choices leave two gaps: (380 - 24) / 3 is about 118.7 each, and the last one ends
        // exactly at ControlsRight.
        float w = (ControlsRight - ControlsLeft - Gap * (choices.Length - 1)) / choices.Length;
        var nodes = new Node[choices.Length];
        for (int i = 0; i < choices.Length; i++)
        {
            // A copy per pass, since the lambda captures the variable and not its value; with i
            // itself, each button would pass choices.Length once the loop has ended.
            int index = i;
            nodes[i] = Button(mng, panel, choices[i].Name, choices[i].Text, ControlsLeft + w / 2 + i * (w + Gap), y, w, Off, () => choose(index));
        }
        return nodes;
    }

    static Node Button(CornerMng mng, Node parent, string name, string text, float x, float y, float width, Color32 fill, Action act,
        bool white = false)
    {
        // The shape and the tap area share this size, so the tappable box matches the drawn one; a
        // corner radius of half the height rounds the ends fully.
        var size = new Vector2(width, ButtonHeight);
        var n = parent.Add(new Node(name)
        {
            LocalPosition = new Vector3(x, y, 0),
            Shape = new Shape(size, fill, ButtonHeight / 2),
            TapArea = new TapArea(size),
        });
        // The font size is picked from the text given here: "English" with 7 characters gets 25, a
        // text of 9 would get 21. A switch starts empty and so gets 25.
        n.Add(new Node(name + "Label") { Label = new Label(text, text.Length > 8 ? 21 : 25) { Color = white ? Color32.White : PanelDesign.Ink } });
        n.AddComponent(new CornerButton(act));
        return n;
    }

    /// <summary>
    /// Returns the label rather than its node, so callers can recolour it, keep it for later text
    /// changes or disable it.
    /// </summary>
    static Label Text(Node parent, string name, string text, float x, float y, float size, TextAlign align)
    {
        var label = new Label(text, size) { Color = PanelDesign.Ink, Align = align };
        parent.Add(new Node(name) { LocalPosition = new Vector3(x, y, 0), Label = label });
        return label;
    }
}

/// <summary>Runs an action when its node is tapped.</summary>
internal sealed class CornerButton(Action act) : Component, ITapHandler
{
    public void OnTap() => act();
}
