namespace PipiPopo.Desktop.Tests.Window;

/// <summary>
/// Start-up in the real window: the loading screen, the start button and the fade into the title against a
/// loopback responder that can hold a query, and each alert panel in both languages as the embedded server's
/// records bring it up (captures stay in window-captures/).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StartupWindowTests(XDisplay display)
{
    const double Different = 12;
    const string Property = """[{"Bundle":"All","Maintenance":"false"},{"Bundle":"com.pipipopo.app","AndroidID":"com.pipipopo.app","AndroidVer":"1.0.0","ReviewVer":"0.0.0","AndroidAdMob":"false","AndroidAdMobVideo":"false","Maintenance":"false"}]""";

    /// <summary>The four replies by query; a null reply leaves the query waiting.</summary>
    sealed class Script
    {
        public (int, string)? Country = (200, "JP");
        public (int, string)? CommonInfo = (200, "[]");
        public (int, string)? Property = (200, StartupWindowTests.Property);
        public (int, string)? Notice = (200, "null");

        public (int Status, string Body)? Answer(WireRequest r)
        {
            if (r.Method == "GET") return Country;
            var mode = r.Fields.FirstOrDefault(f => f.Key == "Mode").Value;
            return mode switch { "CommonInfo" => CommonInfo, "Property" => Property, "Nortification" => Notice, _ => (404, "") };
        }
    }

    static NodeBox Whole(WindowSession w) => new("screen", w.DeviceWidth / 2f, w.DeviceHeight / 2f, w.DeviceWidth, w.DeviceHeight);

    [WindowFact]
    public void The_loading_screen_shows_its_start_button_after_the_queries_and_fades_into_the_title()
    {
        var script = new Script { Notice = null };
        using var server = new LoopbackResponder(script.Answer);
        using var window = WindowSession.StartOnLoading(display, "--device", "phone", "--lang", "ja",
            "--set", "AppInfoBase=" + server.BaseUrl, "--set", "ServerTimeOutSeconds=3");
        window.WaitFor("PrivacyButton");
        window.WaitUntil(() => server.Requests.Count == 4, "the notification query");
        Assert.Null(window.Find("StartButton"));
        Assert.NotNull(window.Find("PrivacyButton"));
        Assert.NotNull(window.Find("ContactButton"));
        var loading = window.Capture("startup-loading");

        window.WaitFor("StartButton");
        var ready = window.Capture("startup-ready");
        var start = window.Find("StartButton")!.Value;
        Assert.True(ready.Difference(loading, start) > Different, "the start button does not show");

        window.Click("StartButton");
        window.WaitAppSeconds(1.5);
        var fading = window.Capture("startup-fade");
        window.WaitUntil(() => window.Find("LoadScene") is null, "the fade to end");
        window.WaitAppSeconds(0.2);
        var title = window.Capture("startup-title");
        Assert.True(fading.Difference(ready, Whole(window)) > 4, "the cover did not fade");
        Assert.True(title.Difference(ready, Whole(window)) > Different, "the title does not show");
        window.Click("SoundBtn");
        Assert.Equal(0, window.Stop());
        Assert.Contains("country_code: JP", window.Log, StringComparison.Ordinal);
        Assert.Contains("Request timeout", window.Log, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_window_is_named_after_the_game_and_carries_its_icon()
    {
        using var window = WindowSession.StartOnLoading(display, "--server", "none");
        string Property(string name, params string[] more) =>
            Tools.Run("xprop", ["-id", window.WindowId, "-notype", .. more, name], display.Name).Trim();
        Assert.Equal("WM_NAME = \"PipiPopo\"", Property("WM_NAME"));
        // The icon's width and height lead its pixels; the art is 256 px square.
        Assert.Equal("_NET_WM_ICON = 256, 256", Property("_NET_WM_ICON", "-len", "16", "-f", "_NET_WM_ICON", "32c"));
        Assert.Equal(0, window.Stop());
    }

    /// <summary>
    /// Each panel as the embedded server's records bring it up (the program's own --scenario), in both
    /// languages; with <paramref name="tap"/> the panel's button is tapped and start-up goes on to the start button.
    /// </summary>
    void ShowsPanel(string panel, string button, string scenario, string? tap = null)
    {
        foreach (var lang in new[] { "ja", "en" })
        {
            using var window = WindowSession.StartOnLoading(display, "--device", "phone", "--lang", lang, "--server", "embedded", "--scenario", scenario);
            window.WaitFor(button);
            window.WaitAppSeconds(0.2);
            window.Capture($"alert-{panel}-{lang}");
            Assert.NotNull(window.Find(panel));
            Assert.Null(window.Find("StartButton"));
            if (tap is not null)
            {
                window.Click(tap);
                window.WaitFor("StartButton");
                window.WaitAppSeconds(0.2);
                Assert.Null(window.Find(panel));
            }
            Assert.Equal(0, window.Stop());
        }
    }

    /// <summary>
    /// No shipped scenario has both a failed query and a notice, which is what brings the network panel up while
    /// offline start-up is allowed: a records file of the news scenario whose common-info query answers 500.
    /// </summary>
    static string NewsWithFailedQuery()
    {
        var records = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(PipiPopo.AppInfoServer.Records.Scenarios.Resolve("news").Path!))!.AsObject();
        records["Faults"] = new System.Text.Json.Nodes.JsonObject { ["CommonInfo"] = new System.Text.Json.Nodes.JsonObject { ["Status"] = 500 } };
        string path = Path.Combine(Directory.CreateTempSubdirectory("pipipopo-records-").FullName, "news-failed.json");
        File.WriteAllText(path, records.ToJsonString());
        return path;
    }

    [WindowFact]
    public void The_network_panel_in_both_languages() => ShowsPanel("AlertNetwork", "NetworkBtn", NewsWithFailedQuery());

    [WindowFact]
    public void The_update_panel_in_both_languages() => ShowsPanel("AlertUpdate", "UpdateBtn", "update");

    [WindowFact]
    public void The_maintenance_panel_in_both_languages() => ShowsPanel("AlertMaintenance", "MaintenanceBtn", "maintenance");

    [WindowFact]
    public void The_news_panel_in_both_languages_closes_into_the_start_button() =>
        ShowsPanel("AlertNews", "NewsCloseObj", "news-link", tap: "NewsCloseObj");

    /// <summary>
    /// A data folder where every stored file is something else: FIFOs (whose open would block before the first
    /// frame), the lock a folder, the collector's store random bytes. The game opens on it with the embedded server,
    /// asks its start-up questions, shows the start button and ends cleanly; each entry was set aside in a line.
    /// </summary>
    [WindowFact]
    public void A_data_folder_of_fifos_and_folders_still_starts_the_game_and_its_server()
    {
        string[] fifos = ["settings.json", "leaderboards.json", "window.json", "pipipopo.log", "appinfo-server.log"];
        using var window = WindowSession.StartOnLoadingSeeded(display, dir =>
            {
                foreach (var f in fifos) Assert.Equal(0, DamagedDataFolderTests.Run("mkfifo", Path.Combine(dir, f)).Code);
                Directory.CreateDirectory(Path.Combine(dir, "pipipopo.lock"));
                File.WriteAllBytes(Path.Combine(dir, "collect.sqlite"), [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37))]);
            },
            "--device", "phone", "--lang", "en", "--server", "embedded");
        window.WaitFor("StartButton");
        window.WaitAppSeconds(0.2);
        window.Capture("startup-damaged-data-folder");
        Assert.Equal(0, window.Stop());

        string serverLog = File.ReadAllText(Path.Combine(window.DataDir, "appinfo-server.log"));
        foreach (var f in fifos)
        {
            string stem = f[..f.IndexOf('.')];
            Assert.Single(Directory.GetFileSystemEntries(window.DataDir, stem + ".corrupt-*" + f[f.IndexOf('.')..]));
            Assert.Contains($"{f} ", f == "appinfo-server.log" ? serverLog : window.Log, StringComparison.Ordinal);
        }
        Assert.Contains("pipipopo.lock was a folder, not a file; kept as pipipopo.corrupt-", window.Log, StringComparison.Ordinal);
        Assert.Contains("collect: collect.sqlite unusable", serverLog, StringComparison.Ordinal);
        // The four start-up questions reached the server and were answered.
        Assert.Contains("country_code: JP", window.Log, StringComparison.Ordinal);
    }
}
