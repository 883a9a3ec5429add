using PipiPopo.Design;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;

namespace PipiPopo.Screens;

/// <summary>
/// The grown-ups' corner, reached from the title's gear through the gate: the sound, calm mode, the language,
/// keeping the game in front, the gate itself, and clearing the records. Every change goes to the settings
/// store at once (<see cref="Prefs"/>) and is played at once: the music's volume and the title's sound switch now,
/// the language by building the title (and this panel) again in it.
/// </summary>
public sealed class CornerMng : Component
{
    public const string RootName = "GrownUpsCorner";
    public const string PanelName = "CornerPanel";
    public const string EntryName = "CornerBtn";
    public const string CloseName = "CornerCloseBtn";
    const string TitleName = "StartScene(Clone)";
    const int VolumeStep = 10;

    /// <summary>The corner that is open now, if any.</summary>
    public static CornerMng? Open { get; private set; }

    public Templates Templates = null!;
    public bool Japanese;
    public Node Music = null!, Effects = null!, Front = null!, Gate = null!, Clear = null!, ClearAsk = null!;
    public Label MusicVolume = null!, EffectsVolume = null!, ClearDone = null!;
    public Node[] Motion = [], Language = [];

    readonly string[] MotionChoices = [Prefs.System, "true", "false"];
    readonly string[] LanguageChoices = [Prefs.System, Prefs.Japanese, Prefs.English];

    public override void OnEnable() => Open = this;

    public override void OnDestroy()
    {
        if (Open == this) Open = null;
    }

    /// <summary>Shows every setting as the store has it.</summary>
    public void Refresh()
    {
        Switch(Music, Prefs.MusicOn);
        Switch(Effects, Prefs.EffectsOn);
        Switch(Front, Prefs.KeepInFront);
        Switch(Gate, Prefs.GateOn);
        MusicVolume.Text = Prefs.MusicPercent + "%";
        EffectsVolume.Text = Prefs.EffectsPercent + "%";
        Choose(Motion, Array.IndexOf(MotionChoices, Prefs.ReducedMotion));
        Choose(Language, Array.IndexOf(LanguageChoices, Prefs.Language));
    }

    void Switch(Node button, bool on)
    {
        button.Shape!.Color = on ? CornerDesign.On : CornerDesign.Off;
        var label = button.Children[0].Label!;
        label.Text = on ? (Japanese ? "オン" : "On") : (Japanese ? "オフ" : "Off");
        label.Color = on ? Color32.White : PanelDesign.Ink;
    }

    static void Choose(Node[] buttons, int chosen)
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            buttons[i].Shape!.Color = i == chosen ? CornerDesign.On : CornerDesign.Off;
            buttons[i].Children[0].Label!.Color = i == chosen ? Color32.White : PanelDesign.Ink;
        }
    }

    public void ToggleMusic()
    {
        Prefs.SetMusic(!Prefs.MusicOn);
        MusicChanged();
    }

    public void MusicStep(int direction)
    {
        Prefs.SetMusicVolume(Prefs.MusicPercent + direction * VolumeStep);
        MusicChanged();
    }

    /// <summary>The title's sound switch is the same setting: its off mark and the music follow at once.</summary>
    void MusicChanged()
    {
        if (Title()?.GetComponent<StartMng>() is { } start) start.SoundCtr();
        Refresh();
    }

    public void ToggleEffects()
    {
        Prefs.SetEffects(!Prefs.EffectsOn);
        Sample();
        Refresh();
    }

    public void EffectsStep(int direction)
    {
        Prefs.SetEffectsVolume(Prefs.EffectsPercent + direction * VolumeStep);
        Sample();
        Refresh();
    }

    /// <summary>The cards' sound, as loud as the cards will play it, so the grown-up hears the choice.</summary>
    void Sample()
    {
        if (!Prefs.EffectsOn || Node.Audio is not { } se) return;
        se.Volume = Prefs.EffectsVolume;
        se.Play();
    }

    public void ChooseMotion(int i)
    {
        Prefs.SetReducedMotion(MotionChoices[i]);
        Refresh();
    }

    /// <summary>The game's words are pictures: the title is built again in the new language, and so is this panel.</summary>
    public void ChooseLanguage(int i)
    {
        bool before = Services.Device.Japanese;
        Prefs.SetLanguage(LanguageChoices[i]);
        if (Services.Device.Japanese == before)
        {
            Refresh();
            return;
        }
        Scene.Assets.LetteringFolder = Services.Device.Japanese ? null : "en";
        if (Title() is { } title)
        {
            Scene.Destroy(title);
            Scene.Instantiate(Templates.StartScene);
        }
        Scene.Destroy(Node);
        Open = null;
        Scene.Instantiate(Templates.CornerScene);
    }

    public void ToggleFront()
    {
        Prefs.SetKeepInFront(!Prefs.KeepInFront);
        Refresh();
    }

    public void ToggleGate()
    {
        Prefs.SetGate(!Prefs.GateOn);
        Refresh();
    }

    public void AskClear()
    {
        Clear.SetActive(false);
        ClearDone.Enabled = false;
        ClearAsk.SetActive(true);
    }

    public void KeepRecords()
    {
        ClearAsk.SetActive(false);
        Clear.SetActive(true);
    }

    /// <summary>The best times back to "no record yet" and every album entry to not collected; the title shows it at once.</summary>
    public void ConfirmClear()
    {
        var store = Services.Settings;
        for (int m = 0; m <= 1; m++) store.SetFloat(Keys.BestScrKey(m), DataMng.DefaultBestScr);
        for (int i = 0; i < DataMng.clctCards.Length; i++) store.SetInt(Keys.ClctCardKey(i), 0);
        Services.Log.Log("grown-ups' corner: best times and album cleared");
        Title()?.SendMessage("BestCtr");
        ClearAsk.SetActive(false);
        ClearDone.Enabled = true;
    }

    /// <summary>Closes the corner; the back key does the same.</summary>
    public void Close()
    {
        if (!Node.Dying) Scene.Destroy(Node);
        if (Open == this) Open = null;
    }

    Node? Title() => Scene.Find(TitleName);

    internal static void ResetStatics() => Open = null;
}
