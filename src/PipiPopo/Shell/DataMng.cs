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
            if (!store.HasKey(Keys.BestScrKey(m))) store.SetFloat(Keys.BestScrKey(m), DefaultBestScr);
        for (int i = 0; i < cardCnt; i++)
            if (!store.HasKey(Keys.ClctCardKey(i))) store.SetInt(Keys.ClctCardKey(i), 0);

        Framework.Tarvik.OfflinePermission = true;
    }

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
