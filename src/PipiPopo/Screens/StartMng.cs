using PipiPopo.Game;
using PipiPopo.Platform.Engine;
using PipiPopo.Shell;

namespace PipiPopo.Screens;

/// <summary>The title screen: best times of the one-player modes and the music switch.</summary>
public sealed class StartMng : Component
{
    public SpriteSlot[] BestDigs0 = [];
    public SpriteSlot[] BestDigs1 = [];
    /// <summary>The off mark on the sound button, shown while the music is off.</summary>
    public SpriteSlot SoundBtn = null!;

    public override void Awake() => OnMessage("BestCtr", BestCtr);

    public override void Start()
    {
        BestCtr();
        SoundCtr();
    }

    void BestCtr()
    {
        var store = Services.Settings;
        for (int m = 0; m <= 1; m++)
        {
            int n = (int)store.GetFloat(Keys.BestScrKey(m));
            Functions.DispNumberZero(n, 4, m == 0 ? BestDigs0 : BestDigs1, null, UiMng.bestNums);
        }
    }

    /// <summary>Applies the music switch to the music and to the off mark.</summary>
    public void SoundCtr()
    {
        var bgm = DataMng.mainBgm;
        if (Services.Settings.GetInt(Keys.BgmFlag) != 0)
        {
            // Off keeps the music running silently, so switching on resumes where it is.
            bgm.Volume = 0f;
            SoundBtn.Enabled = true;
        }
        else
        {
            bgm.Volume = 1.0f * Prefs.MusicVolume;
            if (!bgm.IsPlaying) bgm.Play();
            SoundBtn.Enabled = false;
        }
    }
}
