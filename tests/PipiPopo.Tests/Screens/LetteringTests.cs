/*
 * Checks that pictures carrying words come from the folder of the system language, Ui for Japanese
 * and Ui/en otherwise, and that wordless icons come from Ui for everyone. Both tests play through
 * the real screens, collect the path of each sprite under a name, and compare the collection with
 * the expected files at the end. The loading cover, title, match and result are reached through a
 * match, while the how-to and album screens are opened from the title of a second app.
 */
using PipiPopo.Game;
using PipiPopo.Testing.App;
using PipiPopo.Platform.Engine;
using PipiPopo.Screens;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Screens;

/// <summary>The game's words are pictures: a player whose system is not Japanese gets them in English.</summary>
[Collection(AppCollection.Name)]
public sealed class LetteringTests
{
    [Theory]
    [InlineData(true, "Ui", "よみこみちゅう…")]
    [InlineData(false, "Ui/en", "Loading…")]
    public void Every_button_with_words_is_drawn_in_the_system_language_and_the_pictures_alone_stay_shared(bool japanese, string folder, string loading)
    {
        var options = new HeadlessOptions { Japanese = japanese };
        using var app = Play.StartMatch(0, options: options);
        var load = LoadMng.mng!;
        Assert.Equal(loading, load.LoadingTextObj.Label!.Text);
        // Paths are gathered as plain strings while each screen is at hand. Buttons of the title
        // and the result share names such as ClctBtn, hence the prefixes in the keys.
        var shown = new Dictionary<string, string>
        {
            ["StartButton"] = Path(load.StartButton),
            ["PrivacyButton"] = Path(load.PrivacyButton),
            ["ContactButton"] = Path(load.ContactButton),
        };
        var title = app.Find("StartScene(Clone)")!;
        // Searched within the title's node, because a search through the whole app could meet a
        // button of the same name on another screen.
        foreach (var name in new[] { "ModeBtn0", "ModeBtn1", "ModeBtn2", "ClctBtn", "TarvikBtn", "SoundBtn" })
            shown["title " + name] = Path(title.Child(name));
        Play.ClearMatch(app);
        // Leaves time for the result screen to appear after the last pair.
        app.Advance(3);
        var result = app.Find("ResultScene(Clone)")!;
        foreach (var name in new[] { "ClctBtn", "TarvikBtn", "BackBtn", "ShareBtn" })
            shown["result " + name] = Path(result.Child(name));

        Assert.Equal($"{folder}/btn_start.png", shown["StartButton"]);
        Assert.Equal($"{folder}/btn_privacy.png", shown["PrivacyButton"]);
        Assert.Equal($"{folder}/btn_contact.png", shown["ContactButton"]);
        for (int m = 0; m < 3; m++) Assert.Equal($"{folder}/btn_mode{m}.png", shown["title ModeBtn" + m]);
        foreach (var screen in new[] { "title", "result" })
        {
            Assert.Equal($"{folder}/btn_album.png", shown[screen + " ClctBtn"]);
            Assert.Equal($"{folder}/btn_apps.png", shown[screen + " TarvikBtn"]);
        }
        // Icons without words are one picture for everyone.
        Assert.Equal("Ui/btn_sound.png", shown["title SoundBtn"]);
        // These expect Ui even when the folder is Ui/en, so a wordless icon that was looked up in
        // the English folder would fail.
        Assert.Equal("Ui/btn_back.png", shown["result BackBtn"]);
        Assert.Equal("Ui/btn_share.png", shown["result ShareBtn"]);
    }

    /// <summary>The pictures that carry the game's own words, beyond the buttons.</summary>
    static readonly string[] WordedPictures =
    [
        "cover_loading", "logo", "howto_title_0", "howto_title_1", "howto_title_2", "howto_page_0", "howto_page_1",
        "howto_page_2", "album_title", "board_turn_pipi", "board_turn_popo", "result_title_solo", "result_title_duo",
        "result_board_solo", "result_board_duo", "new_record", "share_badge",
    ];

    [Theory]
    [InlineData(true, "Ui")]
    [InlineData(false, "Ui/en")]
    public void Every_picture_with_words_on_every_screen_is_drawn_in_the_system_language(bool japanese, string folder)
    {
        var options = new HeadlessOptions { Japanese = japanese };
        using var app = Play.StartMatch(2, options: options);
        var shown = new Dictionary<string, string> { ["cover_loading"] = LoadMng.mng!.Node.Sprite!.Sprite!.Path };
        var title = app.Find("StartScene(Clone)")!;
        shown["logo"] = Path(title.Child("Logo"));
        // Both turn boards are read from the controller's array, since the board itself shows one
        // of them at a time.
        var turns = Play.Controller(app).BoardText;
        (shown["board_turn_pipi"], shown["board_turn_popo"]) = (turns[0].Path, turns[1].Path);
        // The result screen holds both headings and boards, whichever mode was played.
        Play.ClearMatch(app);
        app.Advance(3);
        var result = app.Find("ResultScene(Clone)")!;
        // Headings and boards are read from the component whether or not they are visible, so a
        // two-player match is enough to check the solo ones as well.
        var rm = result.Get<ResultMng>();
        (shown["result_title_solo"], shown["result_title_duo"]) = (rm.Texts[0].Path, rm.Texts[1].Path);
        shown["result_board_solo"] = Path(rm.ScrBoards[0]);
        shown["result_board_duo"] = Path(rm.ScrBoards[1]);
        shown["new_record"] = rm.NewRec.Sprite!.Path;
        shown["share_badge"] = Path(result.Child("ShareBadge"));

        // A fresh app with the same language starts at the title, from where the how-to and album
        // screens can be opened. It is disposed before the first one, as using declarations end in
        // reverse order.
        using var browse = HeadlessApp.Boot(options);
        browse.Tap("HowtoBtn");
        var howto = browse.Find("HowtoScene(Clone)")!.Child("NextBtn").Get<HowtoMenu>();
        // All pages are read from the arrays, so there is no need to turn them.
        for (int i = 0; i < HowtoMenu.Pages; i++)
        {
            shown[$"howto_title_{i}"] = howto.TitleSprite[i].Path;
            shown[$"howto_page_{i}"] = howto.ContSprite[i].Path;
        }
        // The how-to screen must be closed, with a frame to let it go, before the album button is
        // tapped.
        browse.Tap("BackBtn");
        browse.Frames(1);
        browse.Tap("ClctBtn");
        shown["album_title"] = Path(browse.Find("ClctScene(Clone)")!.Child("Title"));

        // Compares the names in both directions: a listed picture that was not collected fails,
        // and so does a collected one that is not listed. It also makes sure that the lookups
        // below find their keys.
        Assert.Equal(WordedPictures.Order(), shown.Keys.Order());
        // For the logo this expects Ui/logo.png in Japanese and Ui/en/logo.png otherwise.
        foreach (var picture in WordedPictures) Assert.Equal($"{folder}/{picture}.png", shown[picture]);
    }

    /// <summary>
    /// Inside this class the name means this method and not System.IO.Path. A node without a sprite
    /// throws, which fails the test.
    /// </summary>
    static string Path(Node n) => n.Sprite!.Sprite!.Path;
}
