/*
 * Builds a modal rating card and carries it from tap to result. Show assembles the node tree,
 * wires the buttons to the card through closures, and returns without waiting for an answer. A
 * star tap goes to Rate, which records the answer and starts a countdown that Update runs down to
 * Close. The dimmer and the lower button call Close directly. Each path ends in Close, which
 * removes the overlay and hands the result to the callback once.
 */
using System.Numerics;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Desktop.Panels;

/// <summary>
/// The store-style review card: the app's icon and name, five stars to tap and "Not now". A star fills up to
/// itself, says thanks and closes the card a moment later; "Not now" or a tap beside the card closes it at once.
/// </summary>
internal sealed class ReviewCard : Component
{
    public const string RootName = "DesktopReviewCard";
    public const int StarCount = 5;
    public const float ThanksSeconds = 1.2f;
    const string IconPath = "Ui/pipo.png";

    static readonly Vector2 PanelSize = new(560, 520);
    static readonly Color32 StarOff = new(214, 208, 200);
    static readonly Color32 StarOn = new(255, 190, 50);
    static readonly Color32 IconFill = new(255, 240, 196);
    static readonly Color32 Subtle = new(128, 116, 104);
    static readonly Color32 NotNowFill = new(232, 228, 222);
    const float StarPitch = 88, StarSize = 76, StarsY = -40;

    readonly Node[] stars = new Node[StarCount];
    Action<int> closed = null!;
    Node message = null!;
    bool japanese;
    float thanksLeft;
    /// <summary>
    /// Zero means no star has been tapped yet, so this is both the result and the flag that Rate
    /// and Update test.
    /// </summary>
    int given;

    public bool IsClosed { get; private set; }
    public int Given => given;

    /// <summary>Puts the card over the app; <paramref name="onClosed"/> gets the stars given, 0 for none.</summary>
    public static ReviewCard Show(Scene scene, bool japanese, Action<int> onClosed)
    {
        var card = new ReviewCard { closed = onClosed, japanese = japanese };
        var root = Overlay.Root(RootName);
        root.Add(Overlay.Dimmer(() => card.Close()));
        var panel = root.Add(Overlay.Panel("ReviewPanel", PanelSize));
        ShareSheet.FitToScreen(scene, panel, PanelSize.Y);
        // Positions count from the panel's centre with y upwards, so the top edge is at 260.
        // FitToScreen scales the panel node, so the layout keeps these unscaled numbers.
        float top = PanelSize.Y / 2;

        var icon = panel.Add(new Node("ReviewIcon")
        {
            LocalPosition = new Vector3(-170, top - 110, 0),
            Shape = new Shape(new Vector2(136, 136), IconFill, 32),
        });
        icon.Add(new Node("ReviewIconArt") { Sprite = new SpriteSlot(scene.Assets.Sprite(IconPath), new Vector2(128, 64)) });
        panel.Add(Overlay.Text("ReviewAppName", japanese ? "ピピポポ" : "PipiPopo", -84, top - 84, 46, TextAlign.Left));
        var maker = panel.Add(Overlay.Text("ReviewAppKind", japanese ? "えあわせカードゲーム" : "Picture-matching game", -84, top - 136, 28, TextAlign.Left));
        maker.Label!.Color = Subtle;

        card.message = panel.Add(Overlay.Text("ReviewMessage",
            japanese ? "このアプリを評価してください" : "Tap a star to rate this app", 0, top - 224, 32));
        for (int i = 0; i < StarCount; i++)
        {
            // Each closure needs its own copy: the loop variable is shared, so using i + 1 inside
            // the lambda would rate 6 for every star.
            int n = i + 1;
            // Centring on index 2 puts the stars at x = -176, -88, 0, 88 and 176. Tap areas are as
            // wide as the pitch, so neighbours meet without a gap.
            var star = new Node("ReviewStar" + n)
            {
                LocalPosition = new Vector3((i - (StarCount - 1) / 2f) * StarPitch, StarsY, 0),
                Label = new Label("★", StarSize) { Color = StarOff },
                TapArea = new TapArea(new Vector2(StarPitch, StarSize + 16)),
            };
            star.AddComponent(new OverlayButton(() => card.Rate(n)));
            card.stars[i] = panel.Add(star);
        }
        panel.Add(Overlay.Button("ReviewNotNowBtn", japanese ? "今はしない" : "Not now", 0, -top + 40 + 48,
            new Vector2(300, 96), NotNowFill, () => card.Close()));

        // The card sits on the root, so destroying its Node in Close takes the dimmer and panel
        // along.
        root.AddComponent(card);
        scene.AddRoot(root);
        return card;
    }

    void Rate(int n)
    {
        // One answer per card, as on the store: further taps while it thanks do nothing.
        if (IsClosed || given > 0) return;
        given = n;
        for (int i = 0; i < StarCount; i++) stars[i].Label!.Color = i < n ? StarOn : StarOff;
        message.Label!.Text = japanese ? "ありがとうございました" : "Thanks for your rating!";
        thanksLeft = ThanksSeconds;
    }

    public override void Update(float deltaTime)
    {
        // Without a star the countdown never runs, and the card stays until it is closed by a tap.
        if (given == 0 || IsClosed) return;
        thanksLeft -= deltaTime;
        if (thanksLeft <= 0) Close();
    }

    /// <summary>
    /// Closing during the thanks still reports the rating: four stars, then a tap beside the card,
    /// gives 4.
    /// </summary>
    public void Close()
    {
        if (IsClosed) return;
        // Set before the callback runs, so a Close called from inside it returns at once and
        // cannot report twice.
        IsClosed = true;
        if (!Node.Dying && Node.Scene is { } s) s.Destroy(Node);
        closed(given);
    }
}
