/*
 * Picks a title button's action from its node's name, so renaming a node changes or disables its
 * button; the mode number and the music switch are stored before the code that uses them runs.
 */
using System.Globalization;
using PipiPopo.Game;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;

namespace PipiPopo.Screens;

/// <summary>A button of the title screen; it acts on the name of its node.</summary>
public sealed class StartMenu : Component, ITapHandler
{
    const string ModeBtn = "ModeBtn";

    public StartMng startMng = null!;
    public NodeTemplate? InstGameObj;

    public void OnTap()
    {
        string name = Node.Name;
        if (name.Contains(ModeBtn, StringComparison.Ordinal))
        {
            // "ModeBtn2" leaves "2" and gives mode 2; a bare "ModeBtn", a sign or a space fails
            // the parse and the tap does nothing.
            if (!int.TryParse(name.Replace(ModeBtn, "", StringComparison.Ordinal), NumberStyles.None, CultureInfo.InvariantCulture, out int mode))
                return;
            GmMng.StgNo = mode;
            Scene.Instantiate(InstGameObj!);
        }
        if (name == "SoundBtn")
        {
            var store = Services.Settings;
            // Stored first, because SoundCtr reads the flag back from the store.
            store.SetInt(Keys.BgmFlag, store.GetInt(Keys.BgmFlag) == 0 ? 1 : 0);
            startMng.SoundCtr();
        }
        if (name == "RankBtn") RankingMng.ShowLeaderboardUI(10);
        if (name is "HowtoBtn" or "ClctBtn") Scene.Instantiate(InstGameObj!);
        if (name == "TarvikBtn" && Services.Device.Platform != PlatformKind.IOS)
            Services.Urls.Open(AppSettings.Current.OtherAppsUrl);
    }
}
