using System.Numerics;
using PipiPopo.Platform.Engine;
using PipiPopo.Screens;

namespace PipiPopo.Design;

/// <summary>
/// The loading screen: one cover image (backdrop, logo and birds drawn together, so the fade takes them all),
/// the loading text, the version, and the start, privacy and contact buttons, on a canvas above the screens.
/// </summary>
internal static class LoadSceneDesign
{
    public const int Layer = 100;
    const float CoverImagePixelsPerRef = 1.2f;   // the cover is drawn at 768 px for the 640 reference width
    /// <summary>Below the birds of the cover, which is centred on the screen.</summary>
    const float StartY = -205f;
    const float SmallButtonsY = 120f;
    const float SmallButtonsX = 150f;
    const float VersionY = 48f;
    static readonly Color32 TextColor = new(0x6B, 0x48, 0x38, 255);

    public static Node Build(Scene scene, Templates templates, TapArea commonBlocker)
    {
        var a = scene.Assets;
        var cover = a.Lettered("Ui/cover_loading.png");
        var root = new Node("LoadScene")
        {
            Layer = Layer,
            Canvas = new Canvas(new Vector2(640, 960)),
            Sprite = new SpriteSlot(cover, new Vector2(cover.PixelWidth / CoverImagePixelsPerRef, cover.PixelHeight / CoverImagePixelsPerRef)),
        };
        var mng = root.AddComponent(new LoadMng { StartScene = templates.StartScene, CommonBlocker = commonBlocker });

        mng.LoadingTextObj = root.Add(new Node("LoadingTextObj")
        {
            LocalPosition = new Vector3(0, StartY, 0),
            // A written word, not a picture: it follows the player's language as the worded buttons do.
            Label = new Label(scene.Services.Device.Japanese ? "よみこみちゅう…" : "Loading…", 34f) { Color = TextColor },
        });

        mng.StartButton = Button(root, a.Lettered("Ui/btn_start.png"), "StartButton", "start", mng, new Vector2(0.5f, 0.5f), 0, StartY);
        mng.StartButton.SetActive(false);
        mng.PrivacyButton = Button(root, a.Lettered("Ui/btn_privacy.png"), "PrivacyButton", "privacy", mng, new Vector2(0.5f, 0), -SmallButtonsX, SmallButtonsY);
        mng.ContactButton = Button(root, a.Lettered("Ui/btn_contact.png"), "ContactButton", "contact", mng, new Vector2(0.5f, 0), SmallButtonsX, SmallButtonsY);

        var version = new Label("", 22f) { Color = TextColor, Enabled = false };
        root.Add(new Node("VersionText") { Anchor = new Vector2(0.5f, 0), LocalPosition = new Vector3(0, VersionY, 0), Label = version });
        mng.VersionText = version;
        return root;
    }

    static Node Button(Node root, Sprite image, string name, string type, LoadMng mng, Vector2 anchor, float x, float y)
    {
        // Button images are drawn at 2 image pixels per reference pixel.
        var size = new Vector2(image.PixelWidth / 2f, image.PixelHeight / 2f);
        var node = root.Add(new Node(name)
        {
            Anchor = anchor,
            LocalPosition = new Vector3(x, y, 0),
            Sprite = new SpriteSlot(image, size),
            TapArea = new TapArea(size),
        });
        node.AddComponent(new LoadMenu { loadMng = mng, Type = type });
        return node;
    }
}
