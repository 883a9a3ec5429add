/*
 * Drives GatedUrlOpener and its ParentalGate panel by taps in a headless scene. A request raises a
 * panel that shows a number in words, and typing its digits lets the request through. Boot joins
 * the gate to a recording opener, whose Opened list shows which addresses got out, and to a
 * scripted queue of draws, so a test knows what is asked. The usual path is Open or Ask, one
 * frame, then taps on nodes found by name, each tap running a frame of its own. The shut gate's
 * waiting time is passed by stepping frames, 60 to the second.
 */
using System.Numerics;
using PipiPopo.Desktop.Network;
using PipiPopo.Desktop.Panels;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Tests;

public sealed class ParentalGateTests
{
    const string Store = "https://play.google.com/store/apps/details?id=com.pipipopo.app";

    /// <summary>The numbers come from this list of draws in turn, then 500 for ever.</summary>
    static (OverlayScene S, GatedUrlOpener Urls) Boot(bool on = true, bool japanese = false, params int[] numbers)
    {
        var s = new OverlayScene(japanese);
        // Without numbers from the caller, the first question is 342, then 105 after a wrong
        // answer, then 917.
        var draws = new Queue<int>(numbers.Length > 0 ? numbers : [342, 105, 917]);
        var urls = new GatedUrlOpener(s.Urls, () => s.Scene, s.Device, s.Log, () => on, (min, max) =>
        {
            int n = draws.Count > 0 ? draws.Dequeue() : 500;
            // The upper bound is exclusive, so a scripted number outside the range the gate asks
            // for fails the test here.
            Assert.InRange(n, min, max - 1);
            return n;
        });
        s.Step();
        return (s, urls);
    }

    /// <summary>The number the panel asks, read back from its words.</summary>
    static int Asked(OverlayScene s) => Enumerable.Range(100, 900).Single(n =>
        ParentalGate.InWords(n, s.Device.Japanese) == s.TextOf(ParentalGate.TaskNode));

    /// <summary>
    /// Taps one key per digit, padded to three. The third digit submits the answer; there is no
    /// confirm key, so the panel may already have changed when this returns.
    /// </summary>
    static void Type(OverlayScene s, int number)
    {
        foreach (char c in number.ToString("000", System.Globalization.CultureInfo.InvariantCulture)) s.Tap(ParentalGate.KeyPrefix + c);
    }

    [Fact]
    public void The_address_opens_once_only_after_the_number_in_words_is_typed_in_digits()
    {
        var (s, urls) = Boot();
        urls.Open(Store);
        s.Step();
        Assert.True(urls.Asking);
        Assert.Equal("three hundred forty-two", s.TextOf(ParentalGate.TaskNode));
        Assert.Equal("_ _ _", s.TextOf(ParentalGate.AnswerNode));

        s.Tap(ParentalGate.KeyPrefix + "3");
        s.Tap(ParentalGate.KeyPrefix + "5");
        Assert.Equal("3 5 _", s.TextOf(ParentalGate.AnswerNode));
        // Delete removes only the last digit: 3 5 _ becomes 3 _ _, and the next key makes it 3 4
        // _.
        s.Tap(ParentalGate.DeleteNode);
        s.Tap(ParentalGate.KeyPrefix + "4");
        Assert.Equal("3 4 _", s.TextOf(ParentalGate.AnswerNode));
        // Two correct digits are not enough; the address goes out on the third.
        Assert.Empty(s.Urls.Opened);
        s.Tap(ParentalGate.KeyPrefix + "2");
        Assert.Equal([Store], s.Urls.Opened);
        Assert.False(urls.Asking);
        // Asking is already false after the last tap; one more frame runs before the panel is
        // looked for.
        s.Step();
        Assert.Null(s.Scene.Find(ParentalGate.RootName));
    }

    [Fact]
    public void A_wrong_answer_asks_a_new_number_and_the_old_answer_no_longer_passes()
    {
        var (s, urls) = Boot();
        urls.Open(Store);
        s.Step();
        // One off from 342. The miss clears the typed digits and moves on to the second draw.
        Type(s, 341);
        Assert.Empty(s.Urls.Opened);
        Assert.Equal("one hundred five", s.TextOf(ParentalGate.TaskNode));
        Assert.Equal("_ _ _", s.TextOf(ParentalGate.AnswerNode));
        Assert.StartsWith("Not quite", s.TextOf(ParentalGate.HintNode));

        // The right answer to the first question is now a second miss, which brings up 917. Two
        // misses are still below the three that shut the gate.
        Type(s, 342);
        Assert.Empty(s.Urls.Opened);
        Assert.Equal("nine hundred seventeen", s.TextOf(ParentalGate.TaskNode));
        Type(s, 917);
        Assert.Equal([Store], s.Urls.Opened);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Three_wrong_answers_shut_the_gate_for_a_minute_then_two_and_it_says_so(bool japanese)
    {
        // The first three draws are used up by the wrong answers. 111 is not among the draws, so
        // it is wrong whichever number is asked.
        var (s, urls) = Boot(japanese: japanese, numbers: [342, 105, 917, 250, 251, 252, 600]);
        urls.Open(Store);
        s.Step();
        Type(s, 111);
        Type(s, 111);
        Type(s, 111);
        // Shut: no keys, and the words say why and for how long.
        Assert.Null(s.Scene.Find(ParentalGate.KeyPrefix + "1"));
        Assert.Equal(ParentalGate.LockText(japanese, 60), s.TextOf(ParentalGate.HintNode));
        Assert.Contains(japanese ? "1分" : "1 min", s.TextOf(ParentalGate.HintNode));

        // Closing the panel and asking again does not open it sooner.
        s.Tap(ParentalGate.CancelNode);
        // The lock outlives the panel: a new request shows the same shut gate without keys.
        urls.Open(Store);
        s.Step();
        Assert.Null(s.Scene.Find(ParentalGate.KeyPrefix + "1"));
        // 30 * 60 frames are 30 seconds, half of the first lock, and the words count down with it.
        s.Step(30 * 60);
        Assert.Equal(ParentalGate.LockText(japanese, 30), s.TextOf(ParentalGate.HintNode));
        s.Step(30 * 60);
        Assert.NotNull(s.Scene.Find(ParentalGate.KeyPrefix + "1"));
        // Any of the three draws will do, so the test does not depend on how many were taken while
        // the gate was shut.
        Assert.InRange(Asked(s), 250, 252);

        // Three more: shut twice as long.
        Type(s, 111);
        Type(s, 111);
        Type(s, 111);
        Assert.Equal(ParentalGate.LockText(japanese, 120), s.TextOf(ParentalGate.HintNode));
        // One second short of the two minutes the keys are still missing; the next 60 frames bring
        // them back.
        s.Step(119 * 60);
        Assert.Null(s.Scene.Find(ParentalGate.KeyPrefix + "1"));
        s.Step(60);
        // The number is read back from the panel, as the draw reached by now is not fixed here.
        Type(s, Asked(s));
        Assert.Equal([Store], s.Urls.Opened);
    }

    [Fact]
    public void A_passed_gate_forgets_the_wrong_answers_before_it()
    {
        // 342 and 105 are missed and 917 is passed, then 250 and 251 are missed.
        var (s, urls) = Boot(numbers: [342, 105, 917, 250, 251]);
        urls.Open(Store);
        s.Step();
        Type(s, 111);
        Type(s, 111);
        Type(s, 917);
        urls.Open(Store);
        s.Step();
        Type(s, 111);
        // If the pass had not reset the count, these would be the third and fourth misses and the
        // keys would be gone.
        Type(s, 111);
        // Two wrong since the pass: still asking.
        Assert.NotNull(s.Scene.Find(ParentalGate.KeyPrefix + "1"));
        Assert.StartsWith("Not quite", s.TextOf(ParentalGate.HintNode));
    }

    [Fact]
    public void Stray_taps_beside_the_panel_and_a_second_address_while_it_asks_change_nothing()
    {
        var (s, urls) = Boot();
        urls.Open(Store);
        s.Step();
        // Points near two opposite corners of the 1080 by 1920 screen, clear of the panel.
        s.TapAt(new Vector2(8, 8));
        s.TapAt(new Vector2(1070, 1910));
        // A second address is dropped and logged, not queued, and the number on show does not
        // change.
        urls.Open("mailto:support@pipipopo.app?subject=hi");
        s.Step();
        Assert.Single(s.Scene.Roots, r => r.Name == ParentalGate.RootName);
        Assert.Equal("three hundred forty-two", s.TextOf(ParentalGate.TaskNode));
        Type(s, 342);
        // Only the address the panel was asked for goes out.
        Assert.Equal([Store], s.Urls.Opened);
        Assert.Contains(s.Log.Lines, l => l.Contains("already asking; not opened mailto:support@pipipopo.app", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("back key")]
    public void Cancel_and_the_back_key_drop_the_address(string how)
    {
        var (s, urls) = Boot();
        urls.Open(Store);
        s.Step();
        // The back key is played by Dismiss, which returns true when it closed a panel and false,
        // as checked below, when none is up.
        if (how == "cancel") s.Tap(ParentalGate.CancelNode);
        else Assert.True(urls.Dismiss());
        s.Step();
        Assert.Empty(s.Urls.Opened);
        Assert.Null(s.Scene.Find(ParentalGate.RootName));
        Assert.False(urls.Dismiss());
        Assert.Contains(s.Log.Lines, l => l.Contains("cancelled; not opened https://play.google.com/store/apps/details", StringComparison.Ordinal));

        // The next address asks afresh.
        urls.Open(Store);
        s.Step();
        Assert.True(urls.Asking);
    }

    [Theory]
    [InlineData(false, Store)]
    [InlineData(true, "file:///etc/passwd")]
    [InlineData(true, "not an address")]
    public void Off_or_for_an_address_the_opener_refuses_anyway_no_panel_comes_up(bool on, string url)
    {
        // The first row turns the gate off for an ordinary store address; the other two leave it
        // on but give text that is not a web or mail address.
        var (s, urls) = Boot(on);
        urls.Open(url);
        s.Step();
        Assert.Null(s.Scene.Find(ParentalGate.RootName));
        // The system opener gets it at once, to open or to refuse and log.
        Assert.Equal([url], s.Urls.Opened);
    }

    [Fact]
    public void The_corner_and_quitting_ask_the_same_panel_which_answers_once()
    {
        var (s, urls) = Boot();
        // Collects the answers of both scenes in order, so an extra or late callback would show up
        // in the list.
        var answers = new List<bool>();
        urls.Ask(GateReason.Corner, answers.Add);
        s.Step();
        Assert.StartsWith("This opens the grown-ups' settings", s.TextOf("GateWhy"));
        // A second question while it asks is refused at once.
        urls.Ask(GateReason.Quit, answers.Add);
        // The refusal comes within the call, before any frame runs, and leaves the first question
        // open.
        Assert.Equal([false], answers);
        Type(s, 342);
        // Typing the number answers only the corner's question; the refused one gets no second
        // callback.
        Assert.Equal([false, true], answers);

        // With the gate off, Ask answers true without raising a panel.
        var (off, offUrls) = Boot(on: false);
        offUrls.Ask(GateReason.Quit, answers.Add);
        off.Step();
        Assert.Null(off.Scene.Find(ParentalGate.RootName));
        Assert.Equal([false, true, true], answers);
    }

    [Theory]
    [InlineData(false, "For grown-ups", "Cancel", "three hundred forty-two")]
    [InlineData(true, "保護者の方へ", "やめる", "三百四十二")]
    public void The_panel_speaks_the_device_language(bool japanese, string title, string cancel, string task)
    {
        var (s, urls) = Boot(japanese: japanese);
        urls.Open(Store);
        s.Step();
        Assert.Equal(title, s.TextOf("GateTitle"));
        Assert.Equal(cancel, s.TextOf(ParentalGate.CancelNode));
        Assert.Equal(task, s.TextOf(ParentalGate.TaskNode));
        // The keys carry ASCII digits in both languages; only the task is put in words.
        Assert.Equal("8", s.TextOf(ParentalGate.KeyPrefix + "8"));
        // Grown-ups' words: no sentence of the panel is in kana alone, which a small child may read.
        Assert.DoesNotContain("ここから", s.TextOf("GateWhy"));
    }

    [Theory]
    [InlineData(100, "one hundred", "百")]
    [InlineData(105, "one hundred five", "百五")]
    [InlineData(110, "one hundred ten", "百十")]
    [InlineData(119, "one hundred nineteen", "百十九")]
    [InlineData(200, "two hundred", "二百")]
    [InlineData(342, "three hundred forty-two", "三百四十二")]
    [InlineData(990, "nine hundred ninety", "九百九十")]
    [InlineData(999, "nine hundred ninety-nine", "九百九十九")]
    [InlineData(7, "seven", "七")]
    [InlineData(20, "twenty", "二十")]
    public void Numbers_are_written_in_words(int n, string english, string kanji)
    {
        // Kanji leave out the one before a hundred or a ten: 110 is 百十. The rows for 7 and 20 show
        // that numbers below the asked range work too.
        Assert.Equal(english, ParentalGate.InWords(n, japanese: false));
        Assert.Equal(kanji, ParentalGate.InWords(n, japanese: true));
    }

    [Fact]
    public void Every_number_asked_has_its_own_words()
    {
        // Two numbers sharing the same words would make a right answer count as wrong, and would
        // break Asked, which expects a single match.
        foreach (bool ja in new[] { false, true })
        {
            var words = Enumerable.Range(100, 900).Select(n => ParentalGate.InWords(n, ja)).ToList();
            Assert.Equal(900, words.Distinct(StringComparer.Ordinal).Count());
            // A digit in the words could simply be copied onto the keys without reading.
            Assert.DoesNotContain(words, w => w.Any(char.IsAsciiDigit));
        }
    }
}
