/*
 * Walks through the album and the how-to pages by tapping their buttons, checking page order,
 * wrapping and the return to the first page on reopening. Each test boots an app, opens a screen
 * from the title and compares the sprites on it with the arrays held by its component. Collected
 * cards come from the settings store, so they are written before the album is opened.
 */
using PipiPopo.Testing.App;
using PipiPopo.Testing.Platform;
using PipiPopo.Screens;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Screens;

[Collection(AppCollection.Name)]
public sealed class AlbumAndHowtoTests
{
    /// <summary>
    /// Looks the page up afresh on each call, since reopening the album after a return to the title
    /// creates a new screen. It throws if the album is not open.
    /// </summary>
    static ClctMng Album(HeadlessApp app) => app.Find("ClctScene(Clone)")!.Find("ClctPage")!.Get<ClctMng>();

    [Fact]
    public void The_album_covers_the_whole_catalogue()
    {
        using var app = HeadlessApp.Boot();
        app.Tap("ClctBtn");
        var album = Album(app);
        // Every picture needs a slot; spare slots on the last page are allowed.
        Assert.True(album.PageCount * album.Cards.Length >= DataMng.clctCards.Length);
    }

    [Fact]
    public void A_fresh_album_shows_alternating_default_cards_and_the_first_dot()
    {
        using var app = HeadlessApp.Boot();
        app.Tap("ClctBtn");
        var album = Album(app);
        Assert.Equal(0, album.PageNo);
        // Even slots show the first default card and odd slots the second.
        for (int i = 0; i < album.Cards.Length; i++) Assert.Same(album.CardDefault[i % 2], album.Cards[i].Sprite);
        Assert.Equal([true, false, false, false], album.Dots.Select(d => d.Enabled));
    }

    [Fact]
    public void Page_buttons_wrap_and_collected_pictures_show_in_their_slot()
    {
        var store = new MemorySettingsStore();
        using var app = HeadlessApp.Boot(new HeadlessOptions { Settings = store });
        store.SetInt("recClctCard13", 1);
        store.SetInt("recClctCard14", 2); // only exactly 1 counts as collected
        app.Tap("ClctBtn");
        var album = Album(app);
        int pages = album.PageCount, slots = album.Cards.Length;

        // Going back from page 0 wraps to the last page, and going forward from there returns to
        // 0.
        app.Tap("PrevBtn");
        Assert.Equal(pages - 1, album.PageNo);
        Assert.True(album.Dots[pages - 1].Enabled && !album.Dots[0].Enabled);
        app.Tap("NextBtn");
        Assert.Equal(0, album.PageNo);
        // Integer division gives the page of card 13 and the remainder its slot; with 6 slots, for
        // example, that would be page 2, slot 1.
        for (int p = 0; p < 13 / slots; p++) app.Tap("NextBtn");
        Assert.Same(album.Background[13 / slots], album.Node.Sprite!.Sprite);
        Assert.Same(DataMng.clctCards[13], album.Cards[13 % slots].Sprite);
        Assert.Same(album.CardDefault[(14 % slots) % 2], album.Cards[14 % slots].Sprite);

        app.Tap("BackBtn");
        app.Frames(1);
        Assert.Null(app.Find("ClctScene(Clone)"));
        app.Tap("ClctBtn");
        Assert.Equal(0, Album(app).PageNo);
    }

    [Fact]
    public void How_to_pages_turn_both_ways_and_reopen_on_the_first_page()
    {
        using var app = HeadlessApp.Boot();
        app.Tap("HowtoBtn");
        // Both sprites are read through this one component even after taps on PrevBtn, so the test
        // fails if the two buttons do not share a page.
        var next = app.Find("NextBtn")!.Get<HowtoMenu>();
        int Page() => Array.IndexOf(next.ContSprite, next.Content.Sprite);
        int TitlePage() => Array.IndexOf(next.TitleSprite, next.Title.Sprite);

        var seen = new List<int>();
        for (int i = 0; i < 3; i++) { app.Tap("NextBtn"); seen.Add(Page()); Assert.Equal(Page(), TitlePage()); }
        Assert.Equal([1, 2, 0], seen);
        app.Tap("PrevBtn");
        Assert.Equal(2, Page());
        // Changing direction must not skip or repeat a page: from 2, next and previous go 0, 2,
        // then previous and next go 1, 2.
        app.Tap("NextBtn");
        app.Tap("PrevBtn");
        Assert.Equal(2, Page());
        app.Tap("PrevBtn");
        app.Tap("NextBtn");
        Assert.Equal(2, Page());

        app.Tap("BackBtn");
        app.Frames(1);
        app.Tap("HowtoBtn");
        var reopened = app.Find("NextBtn")!.Get<HowtoMenu>();
        Assert.Same(reopened.ContSprite[0], reopened.Content.Sprite);
        // Wrapping from the first page to the last shows that the page counter was reset too, not
        // only the picture.
        app.Tap("PrevBtn");
        Assert.Same(reopened.ContSprite[2], reopened.Content.Sprite);
    }
}
