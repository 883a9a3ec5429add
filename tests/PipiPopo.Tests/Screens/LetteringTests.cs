using PipiPopo.Headless;
using PipiPopo.Platform.Engine;
using PipiPopo.Screens;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Screens;

/// <summary>The game's words are pictures: a player whose system is not Japanese gets them in English.</summary>
[Collection(AppCollection.Name)]
public sealed class LetteringTests
{
    [Theory]
    [InlineData(true, "Ui")]
    [InlineData(false, "Ui/en")]
    public void Every_button_with_words_is_drawn_in_the_system_language_and_the_pictures_alone_stay_shared(bool japanese, string folder)
    {
        var options = new HeadlessOptions { Japanese = japanese };
        using var app = Play.StartMatch(0, options: options);
        var load = LoadMng.mng!;
        var shown = new Dictionary<string, string>
        {
            ["StartButton"] = Path(load.StartButton),
            ["PrivacyButton"] = Path(load.PrivacyButton),
            ["ContactButton"] = Path(load.ContactButton),
        };
        var title = app.Find("StartScene(Clone)")!;
        foreach (var name in new[] { "ModeBtn0", "ModeBtn1", "ModeBtn2", "ClctBtn", "TarvikBtn", "SoundBtn" })
            shown["title " + name] = Path(title.Child(name));
        Play.ClearMatch(app);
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
        Assert.Equal("Ui/btn_back.png", shown["result BackBtn"]);
        Assert.Equal("Ui/btn_share.png", shown["result ShareBtn"]);
    }

    static string Path(Node n) => n.Sprite!.Sprite!.Path;
}
