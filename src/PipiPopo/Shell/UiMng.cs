using PipiPopo.Framework;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Shell;

/// <summary>
/// The layout manager: holds the digit image sets, sizes the main camera to the screen and moves the screens'
/// header and button bars to the edges of the visible area once the start-up framework has asked its server.
/// The screen templates read the positions it leaves in <see cref="ScreenLayout"/>, so every screen built
/// afterwards carries them.
/// </summary>
public sealed class UiMng : Component
{
    public const int ShortScreenMaxHeight = 1135;
    const float TallScreenHalfHeight = 6.4f;
    const int SafeInset = 53;
    const float CanvasReferenceHeight = 960f;

    public static UiMng? mng;
    public static Sprite[] bestNums = [];
    public static Sprite[] gameNums = [];
    public static Sprite[] rsltNums = [];
    public static int targetWidth = 640;
    public static float DispS;
    public static float scrnWidth;
    public static float scrnHeight;
    public static int addTop;
    public static int addBot;
    public static bool safeArea;

    public Sprite[] BestNums = [];
    public Sprite[] GameNums = [];
    public Sprite[] RsltNums = [];
    public float pixelsToUnits = 100f;
    /// <summary>The node that carries the start-up framework.</summary>
    public Node TarvikObject = null!;
    /// <summary>The canvases laid out in the reference resolution.</summary>
    public Canvas[] Cnvs = [];

    public override void Awake()
    {
        mng = this;
        bestNums = BestNums;
        gameNums = GameNums;
        rsltNums = RsltNums;

        float w = Scene.ScreenWidth, h = Scene.ScreenHeight;
        Scene.MainCamera.OrthographicSize = CameraHalfHeight(targetWidth, pixelsToUnits, w, h);
        DispS = MathF.Min(w, h) / (targetWidth * 0.5f);
        scrnWidth = w / DispS / 100f;
        scrnHeight = h / DispS / 100f;
        foreach (var c in Cnvs) c.ReferenceResolution = new System.Numerics.Vector2(targetWidth, CanvasReferenceHeight);
        // The framework's chain calls UIControl once the common-info query is over.
        TarvikObject.Get<Tarvik>().Init();
    }

    /// <summary>Orthographic half-height that shows exactly <paramref name="tw"/> reference pixels across.</summary>
    public static float CameraHalfHeight(int tw, float pixelsToUnits, float screenWidth, float screenHeight)
    {
        float p = tw / screenWidth * screenHeight;
        float rows = MathF.Round(p, MidpointRounding.ToEven);
        return rows / pixelsToUnits * 0.5f;
    }

    /// <summary>
    /// Half the height of the world the screens' camera shows. A tablet's camera is fitted wider than the layout
    /// width, so it shows that much more in both directions and the bars belong at its edges, not the phone's.
    /// </summary>
    public static float ViewHalfHeight => scrnHeight * CameraSetting.targetWidth / targetWidth;

    /// <summary>Half the width of the world the screens' camera shows.</summary>
    public static float ViewHalfWidth => scrnWidth * CameraSetting.targetWidth / targetWidth;

    /// <summary>Decides the insets and places the bars of every screen.</summary>
    public void UIControl()
    {
        float H = ViewHalfHeight, W = ViewHalfWidth;
        bool shortScreen = Scene.ScreenHeight <= ShortScreenMaxHeight;
        // The insets answer the screen's shape, which the camera's width does not change.
        if (scrnHeight > TallScreenHalfHeight)
        {
            safeArea = true;
            addTop = SafeInset;
            addBot = SafeInset;
        }
        float T = addTop / 100f, B = addBot / 100f;
        var l = ScreenLayout.Current;
        // Offsets set by eye: a bar stands 0.2 above the bottom edge (and inset) so its buttons clear it; the
        // how-to, album and game bars a further 1.1 up, which puts them on the 640 × 960 screen where their
        // design has them (-3.5; the title's bar is designed at -4.6).
        if (shortScreen) l.StartLogoY = H - T;
        l.StartMenusY = B - H + 0.2f;
        l.HowtoTopX = -W;
        l.HowtoTopY = H - T;
        if (shortScreen) l.HowtoContY = 0.92f;
        l.HowtoMenusY = B + (1.1f - H) + 0.2f;
        if (shortScreen) l.ClctTopY = H - T;
        l.ClctMenusY = B + (1.1f - H) + 0.2f;
        l.GameMenusY = B + (1.1f - H) + 0.2f;
        if (shortScreen) l.ResultTopY = H - T;
        Tarvik.webviewMng?.Init();
    }

    internal static void ResetStatics()
    {
        mng = null;
        bestNums = gameNums = rsltNums = [];
        targetWidth = 640;
        DispS = scrnWidth = scrnHeight = 0;
        addTop = addBot = 0;
        safeArea = false;
        ScreenLayout.Current = new ScreenLayout();
    }
}

/// <summary>World positions of the screens' bars as the fitting left them; null keeps the designed value.</summary>
public sealed class ScreenLayout
{
    public static ScreenLayout Current = new();

    public float? StartLogoY;
    public float? StartMenusY;
    public float? HowtoTopX;
    public float? HowtoTopY;
    public float? HowtoContY;
    public float? HowtoMenusY;
    public float? ClctTopY;
    public float? ClctMenusY;
    public float? GameMenusY;
    public float? ResultTopY;
}
