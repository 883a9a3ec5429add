/*
 * Plays a one-player match to its result, opens the share chooser with ShareBtn and checks what
 * sharing leaves behind. One test follows the copied text to the clipboard; the other follows the
 * screenshot into the data folder, where a link already holds its name. MatchPlayer.Clear returns
 * only once ShareBtn is up, so the click can follow directly.
 */
namespace PipiPopo.Desktop.Tests.Window;

/// <summary>The desktop's share chooser over the result screen, used through the X pointer and clipboard.</summary>
[Collection(SecondWindowCollection.Name)]
public sealed class ShareChooserTests(XDisplay display)
{
    [WindowFact]
    public void Copy_puts_the_result_message_and_the_store_link_on_the_clipboard()
    {
        // Outside CI a missing xclip fails the test here, before a window is started or a match
        // played.
        Assert.True(Tools.Which("xclip") is not null || Tools.InCi, "xclip is not installed");
        using var window = WindowSession.Start(display, "--device", "phone", "--lang", "ja", "--seed", "3",
            "--set", "StoreShortLink=https://pipipopo.test/get");
        MatchPlayer.Clear(window, mode: 0, cards: 8);

        window.Click("ShareBtn");
        window.WaitFor("ShareCopyBtn");
        window.WaitAppSeconds(0.2);
        var chooser = window.Capture("share-chooser");
        var panel = window.Find("SharePanel")!.Value;
        // The filter leaves out SharePanel and the result screen's own ShareBtn. The comparison
        // below checks the order of the rows as well as their names.
        var rows = window.Nodes("Share").Where(n => n.Name.EndsWith("Btn", StringComparison.Ordinal) && n.Name != "ShareBtn").Select(n => n.Name).ToList();
        Assert.Equal(["ShareCopyBtn", "ShareSaveBtn", "SharePostBtn", "ShareMailBtn", "ShareCancelBtn"], rows);
        Assert.True(panel.Y - panel.H / 2 >= 0 && panel.Y + panel.H / 2 <= chooser.Height, "the chooser runs off the screen");

        window.Click("ShareCopyBtn");
        window.WaitUntil(() => window.Find("ShareCopyBtn") is null, "the chooser to close");
        string text = "";
        window.WaitUntil(() => (text = Clip(window)).Length > 0, "text on the clipboard");
        // One tab separates message from link, so exactly two parts are expected.
        var parts = text.Split('\t');
        Assert.Equal(2, parts.Length);
        Assert.Contains("8まいモード", parts[0]);
        Assert.EndsWith("#pipipopo #ViVoRavuzi", parts[0]);
        Assert.Equal("https://pipipopo.test/get", parts[1]);
        Assert.Contains("text copied", window.Log);
        Assert.Equal(0, window.Stop());
    }

    [WindowFact]
    public void The_share_screenshot_replaces_a_link_in_its_place_instead_of_writing_through_it()
    {
        // The target lies outside the data folder, and its known text would show any write that
        // went through the link.
        string outside = Path.Combine(Directory.CreateTempSubdirectory("pipipopo-outside-").FullName, "mine.txt");
        File.WriteAllText(outside, "the user's own file");
        using var window = WindowSession.StartOnLoadingSeeded(display,
            // On Android the screenshot is kept in the data folder.
            dir => File.CreateSymbolicLink(Path.Combine(dir, "screenshotR.png"), outside),
            "--device", "phone", "--lang", "ja", "--seed", "3");
        window.PassLoading();
        MatchPlayer.Clear(window, mode: 0, cards: 8);
        window.Click("ShareBtn");
        window.WaitFor("ShareCopyBtn");
        string shot = Path.Combine(window.DataDir, "screenshotR.png");
        // The path exists from the start as a link, so the wait is for its kind to become a plain
        // file.
        window.WaitUntil(() => PipiPopo.Platform.Files.FileEntry.KindOf(shot) == PipiPopo.Platform.Files.EntryKind.File, "the screenshot");
        Assert.Equal("the user's own file", File.ReadAllText(outside));
        // The link must have been moved aside, not deleted or followed: exactly one renamed entry
        // exists and it still points to the outside file.
        Assert.Equal(outside, new FileInfo(Assert.Single(Directory.GetFiles(window.DataDir, "screenshotR.corrupt-*.png"))).LinkTarget);
        Assert.Contains("screenshotR.png was a link, not a file", window.Log, StringComparison.Ordinal);
        Assert.Equal(0, window.Stop());
        Directory.Delete(Path.GetDirectoryName(outside)!, recursive: true);
    }

    /// <summary>
    /// A failed read becomes an empty string, so the caller's wait tries again instead of ending
    /// the test.
    /// </summary>
    static string Clip(WindowSession window)
    {
        try
        {
            return window.Clipboard();
        }
        catch (InvalidOperationException)
        {
            return "";
        }
    }
}
