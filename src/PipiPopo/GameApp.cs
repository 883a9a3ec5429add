using PipiPopo.Design;
using PipiPopo.Framework;
using PipiPopo.Game;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using PipiPopo.Screens;
using PipiPopo.Shell;

namespace PipiPopo;

/// <summary>
/// The whole app on a platform: boots the first scene exactly as the window and the headless app both need it,
/// runs frames and does the quit-time clean-up.
/// </summary>
public sealed class GameApp
{
    /// <summary>Above every screen, beneath the loading screen and the framework.</summary>
    const int CommonBlockerLayer = 50;

    GameApp(PlatformServices services, Scene scene, Templates templates)
    {
        Services = services;
        Scene = scene;
        Templates = templates;
    }

    public PlatformServices Services { get; }
    public Scene Scene { get; }
    public Templates Templates { get; }
    public bool QuitRequested => Services.App.QuitRequested;

    /// <summary>
    /// Builds the first scene. Throws <see cref="MissingAssetException"/> when content is missing, including the
    /// images that only the host draws with (<paramref name="hostImages"/>, such as the window's font atlas).
    /// </summary>
    public static GameApp Boot(PlatformServices services, AppSettings settings, IReadOnlyList<string>? hostImages = null)
    {
        ResetStatics();
        AppSettings.Current = settings;
        // The game speaks the language chosen in the grown-ups' corner; the host may have put the same in place.
        if (services.Device is not ChosenLanguage) services = services with { Device = new ChosenLanguage(services.Device) };
        Prefs.Boot(services, settings);
        RankingMng.Attach(services);

        var scene = new Scene(services);
        var templates = new Templates();
        var a = scene.Assets;
        // The game's own words are pictures: players whose system is not Japanese get the English ones.
        a.LetteringFolder = services.Device.Japanese ? null : "en";

        var data = new Node("DataMng") { Audio = new AudioSource(a.Clip("Audio/bgm.wav"), loop: true) };
        data.AddComponent(new DataMng());
        scene.AddRoot(data);

        // Keeps taps from the screens beneath the loading screen until its fade is over.
        var common = new Node("CmnMng") { Layer = CommonBlockerLayer, TapArea = new TapArea(default) { FullScreen = true } };
        var ga = common.AddComponent(new GaTracker { PropertyId = settings.AnalyticsPropertyId });
        common.AddComponent(new CmnMng { ga = ga });
        scene.AddRoot(common);

        var framework = scene.AddRoot(TarvikDesign.Build(scene));
        var loading = scene.AddRoot(LoadSceneDesign.Build(scene, templates, common.TapArea));

        // Its creation starts the framework's launch chain; the first request leaves at once.
        var ui = new Node("UiMng");
        ui.AddComponent(new UiMng
        {
            BestNums = Kit.DigitSet(scene, "best"),
            GameNums = Kit.DigitSet(scene, "game"),
            RsltNums = Kit.DigitSet(scene, "result"),
            TarvikObject = framework,
            Cnvs = [loading.Canvas!],
        });
        scene.AddRoot(ui);

        // The screens' camera stays fitted to the screen every frame: 768 reference pixels across on a tablet, so
        // the whole designed height shows on its squarer screen, and a new screen size refits it.
        var camera = new Node("MainCamera");
        camera.AddComponent(new CameraSetting { camera = scene.MainCamera });
        scene.AddRoot(camera);

        // Build every screen once so that a missing file stops the app now, not in the middle of play.
        foreach (var t in templates.All) t.Preview(scene);
        foreach (var path in hostImages ?? []) a.Sprite(path);
        return new GameApp(services, scene, templates);
    }

    public void Frame(double deltaSeconds) => Scene.Frame(deltaSeconds);

    /// <summary>The game is kept in front: the host keeps it fullscreen and lets no key leave it.</summary>
    public bool KeepInFront => Prefs.KeepInFront;

    /// <summary>
    /// A way out the host offers (the window's close button): true when the app may go now; with the game kept in
    /// front it asks through the grown-ups' gate instead, and the app quits once the gate is passed.
    /// </summary>
    public bool AskToQuit()
    {
        if (!Prefs.KeepInFront) return true;
        CmnMng.mng?.Quit();
        return false;
    }

    /// <summary>The quit-time clean-up; call it on every way out.</summary>
    public void Shutdown() => CmnMng.mng?.OnApplicationQuit();

    /// <summary>Every static of the app back to its default, so each boot starts clean.</summary>
    internal static void ResetStatics()
    {
        GmMng.ResetStatics();
        DataMng.ResetStatics();
        CmnMng.ResetStatics();
        UiMng.ResetStatics();
        RankingMng.ResetStatics();
        Tarvik.ResetStatics();
        TKWebViewMng.ResetStatics();
        LoadMng.ResetStatics();
        CameraSetting.ResetStatics();
        Prefs.ResetStatics();
        CornerMng.ResetStatics();
        AppSettings.Current = AppSettings.Default;
    }
}
