namespace PipiPopo.Desktop.Tests.Window;

/// <summary>What a run leaves on the terminal: the start line and warnings, every log line only with --verbose.</summary>
[Collection(SecondWindowCollection.Name)]
public sealed class TerminalWindowTests(XDisplay display)
{
    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>Starts against the embedded server (whose answers the framework logs), taps through, closes.</summary>
    static (string[] Terminal, string[] Log) Run(XDisplay display, params string[] extra)
    {
        using var window = WindowSession.Start(display, ["--device", "phone", "--lang", "en", "--server", "embedded", .. extra]);
        window.WaitUntil(() => window.Log.Contains("Notification is null", StringComparison.Ordinal), "the start-up's decision");
        window.Click("ModeBtn0");
        window.WaitUntil(() => window.Nodes("Card").Count >= 8, "the dealt board");
        Assert.Equal(0, window.Stop());
        return (Lines(window.Errors), Lines(window.Log));
    }

    [WindowFact]
    public void A_plain_run_prints_the_start_line_and_leaves_the_debug_lines_to_the_log_file()
    {
        var (terminal, log) = Run(display);
        var start = Assert.Single(terminal, l => l.StartsWith("PipiPopo ", StringComparison.Ordinal));
        Assert.Contains(start, log);
        foreach (var debug in (string[])["country_code: ", "Notification is null", "app-info server: embedded"])
        {
            Assert.Contains(log, l => l.StartsWith(debug, StringComparison.Ordinal));
            Assert.DoesNotContain(terminal, l => l.StartsWith(debug, StringComparison.Ordinal));
        }
        // Whatever else reached the terminal is a warning this machine earned (no sound device, say): few lines.
        Assert.True(terminal.Length <= 3, "the terminal got:\n" + string.Join("\n", terminal));
    }

    [WindowFact]
    public void With_verbose_the_terminal_gets_every_line_of_the_log()
    {
        var (terminal, log) = Run(display, "--verbose");
        Assert.Contains(terminal, l => l.StartsWith("country_code: ", StringComparison.Ordinal));
        Assert.Empty(log.Except(terminal));
    }

    [WindowFact]
    public void A_new_best_the_disk_would_not_take_is_named_in_one_line_at_quit()
    {
        const int seed = 3;
        using var window = WindowSession.Start(display, "--device", "phone-small", "--lang", "en", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string stored = Path.Combine(window.DataDir, "settings.json");
        window.WaitUntil(() => File.Exists(stored), "the first save");
        // From here on every write fails, as on a full disk: a folder stands where the file is renamed to.
        File.Delete(stored);
        Directory.CreateDirectory(stored);

        DealOracle.Clear(window, seed, mode: 0, cards: 8);
        window.WaitUntil(() => window.Log.Contains("settings not saved", StringComparison.Ordinal), "the failed save");
        Assert.Equal(0, window.Stop());

        var lost = Assert.Single(Lines(window.Errors), l => l.Contains("could not be saved", StringComparison.Ordinal));
        Assert.Matches(@"^the new best time \d+\.\d\d s of the 8-card game (and \d+ other changes? )?could not be saved to .*settings\.json: ", lost);
    }
}
