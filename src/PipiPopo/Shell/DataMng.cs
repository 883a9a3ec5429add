using PipiPopo.Platform.Engine;

namespace PipiPopo.Shell;

/// <summary>The data holder: the music source, the card catalogue and the defaults of the record keys.</summary>
public sealed class DataMng : Component
{
    public const float DefaultBestScr = 9999f;

    public static DataMng? mng;
    public static AudioSource mainBgm = null!;
    public static Node mainBgmObj = null!;
    public static Sprite[] clctCards = [];
    public static int[] cardNo = [];
    public static string Area = "";

    int cardCnt;

    public override void OnEnable()
    {
        mng = this;
        mainBgm = Node.Audio ?? throw new InvalidOperationException("the data holder needs the music source");
        mainBgmObj = Node;

        clctCards = Scene.Assets.Folder("Cards");
        cardCnt = clctCards.Length;
        cardNo = new int[cardCnt];
        for (int i = 0; i < cardCnt; i++) cardNo[i] = i;
        Keys.PrepareAlbumKeys(cardCnt);

        var store = Services.Settings;
        for (int m = 0; m <= 1; m++)
        {
            string key = Keys.BestScrKey(m);
            if (!store.HasKey(key)) store.SetFloat(key, DefaultBestScr);
            else if (!IsBestScr(store.GetFloat(key)))
            {
                // A value no clear could have stored (or one of another type, which reads as 0) would freeze the
                // best for good: it starts over from the default instead.
                Services.Log.Log($"{key}: {store.GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture)} is no best time; reset to {DefaultBestScr}");
                store.SetFloat(key, DefaultBestScr);
            }
        }
        for (int i = 0; i < cardCnt; i++)
            if (!store.HasKey(Keys.ClctCardKey(i))) store.SetInt(Keys.ClctCardKey(i), 0);

        Framework.Tarvik.OfflinePermission = true;
    }

    /// <summary>A best time a clear can store: more than nothing, and no more than the default every time beats.</summary>
    public static bool IsBestScr(float seconds) => seconds > 0 && seconds <= DefaultBestScr;

    internal static void ResetStatics()
    {
        mng = null;
        mainBgm = null!;
        mainBgmObj = null!;
        clctCards = [];
        cardNo = [];
        Area = "";
    }
}
