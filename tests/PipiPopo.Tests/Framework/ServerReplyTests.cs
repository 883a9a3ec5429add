/*
 * Feeds chosen replies to the start-up queries for country, common info, property and notice, and
 * checks what the app takes from them. A test sets its replies on a FakeAppInfoServer and boots
 * the app with it; the queries run during that boot, so the results can be read straight
 * afterwards from the static Tarvik and DataMng members, the flags and the log. A reply that
 * cannot be used is logged as "Failed: " plus its full text and raises NonNetwork, while the
 * values taken before the failure stay. The last test calls the version comparison directly,
 * without an app.
 */
using PipiPopo.Framework;
using PipiPopo.Testing.App;
using PipiPopo.Testing.Platform;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Framework;

/// <summary>
/// The replies end up in static members, so this class shares a collection with the other app
/// tests: xUnit does not run the classes of one collection in parallel.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class ServerReplyTests
{
    /// <summary>
    /// The quotes around MAINT remain after the replacement, so these records carry Maintenance as
    /// JSON text; a case with a real JSON boolean has to be written out in full.
    /// </summary>
    const string App = """{"Bundle":"com.pipipopo.app","AndroidID":"id.app","AndroidVer":"1.0.0","ReviewVer":"0.0.0","AndroidAdMob":"false","AndroidAdMobVideo":"false","Maintenance":"MAINT"}""";
    const string All = """{"Bundle":"All","Maintenance":"MAINT"}""";

    static string AppRecord(string maintenance) => App.Replace("MAINT", maintenance, StringComparison.Ordinal);
    static string AllRecord(string maintenance) => All.Replace("MAINT", maintenance, StringComparison.Ordinal);

    /// <summary>
    /// A reply of any length but two falls back to the clock: nine hours ahead of UTC gives JP, one
    /// hour ahead gives an empty area. The outcome is the first line logged.
    /// </summary>
    [Theory]
    [InlineData("US", 0, "US", "country_code: US")]
    [InlineData("USA", 9, "JP", "LanguageSetting: JP")]
    [InlineData("", 9, "JP", "LanguageSetting: JP")]
    [InlineData("", 1, "", "LanguageSetting: ")]
    public void The_country_comes_from_a_two_letter_reply_or_the_clock(string reply, int offsetHours, string area, string line)
    {
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.Country, reply)
            .Boot(new HeadlessOptions { LocalOffset = TimeSpan.FromHours(offsetHours) });
        Assert.Equal(area, DataMng.Area);
        Assert.Equal(line, app.Log[0]);
    }

    /// <summary>
    /// The body "NG" has the two letters of a valid country reply, so only the 404 status can make
    /// the app turn to the clock.
    /// </summary>
    [Fact]
    public void An_http_error_gives_no_country_however_short_its_body()
    {
        using var app = new FakeAppInfoServer().Set(FakeAppInfoServer.Country, HttpReply.Http(404, "NG"))
            .Boot(new HeadlessOptions { LocalOffset = TimeSpan.FromHours(9) });
        Assert.Equal("JP", DataMng.Area);
        Assert.Equal("LanguageSetting: JP", app.Log[0]);
    }

    /// <summary>
    /// A mark that counted as text would make the country reply three characters long and send it
    /// to the clock, and would keep the notice "null" from being recognised as null.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("""[{"DiscriptJP":"おしらせ","DiscriptEN":"News","LinkURL":null}]""")]
    public void A_byte_order_mark_before_any_reply_is_no_part_of_it(string notice)
    {
        const string bom = "\uFEFF";
        const string update = """[{"Bundle":"com.pipipopo.app","AndroidID":"id.app","AndroidVer":"1.0.1","ReviewVer":"0.0.0","AndroidAdMob":"false","AndroidAdMobVideo":"false","Maintenance":"false"}]""";
        using var app = new FakeAppInfoServer()
            .Answer(FakeAppInfoServer.Country, bom + "US")
            .Answer(FakeAppInfoServer.CommonInfo, bom + """[{"Kind":"iPadModel","Data":"iPad16"}]""")
            .Answer(FakeAppInfoServer.Property, bom + update)
            .Answer(FakeAppInfoServer.Notice, bom + notice)
            .Boot();
        Assert.Equal("US", DataMng.Area);
        Assert.Contains("iPad16", Tarvik.iPadModelList);
        Assert.Equal("id.app", Tarvik.AppID);
        var flags = Tarvik.mng!.Flags;
        Assert.Equal((false, true, notice != "null"), (flags.NonNetwork, flags.Update, flags.News));
        Assert.DoesNotContain(app.Log, l => l.StartsWith("Failed: ", StringComparison.Ordinal));
        if (notice == "null") Assert.Contains("Notification is null", app.Log);
    }

    [Fact]
    public void One_in_the_morning_nine_hours_ahead_is_still_Japan()
    {
        var server = new FakeAppInfoServer().Set(FakeAppInfoServer.Country, HttpReply.NoConnection());
        using var app = server.Boot(new HeadlessOptions { LocalOffset = TimeSpan.FromHours(9) });
        // The boot has already found JP by the clock, so the area is emptied to make the second
        // run prove itself. 16:00 UTC plus nine hours is 01:00 on the next day: the hours alone
        // differ by -15, and only the full date and time give 9.
        DataMng.Area = "";
        app.Device.UtcNow = new DateTime(2026, 1, 1, 16, 0, 0, DateTimeKind.Utc);
        Tarvik.mng!.Init();
        app.Frames(10);
        Assert.Equal("JP", DataMng.Area);
    }

    /// <summary>
    /// Entries already known are not added again, sizes are trimmed and a third number is ignored,
    /// and a numeric Data is read as text. A record of unknown or missing Kind is skipped, but a
    /// known Kind without usable Data fails the reply. Records before the failing one still count,
    /// as iPad16 does in the sixth row.
    /// </summary>
    public static TheoryData<string, string[], string[], bool> CommonInfoReplies => new()
    {
        // reply → tablet models added, phone sizes added, unusable
        { """[{"Kind":"iPadModel","Data":"iPad13"}]""", [], [], false },
        { """[{"Kind":"iPadModel","Data":"iPad16"},{"Kind":"Other","Data":"x"},{"Data":"y"}]""", ["iPad16"], [], false },
        { """[{"Kind":"iPhoneSize","Data":"828,1792"}]""", [], [], false },
        { """[{"Kind":"iPhoneSize","Data":" 1179 , 2556 ,9"}]""", [], ["1179x2556"], false },
        { """[{"Kind":"iPadModel","Data":7}]""", ["7"], [], false },
        { """[{"Kind":"iPadModel","Data":"iPad16"},{"Kind":"iPhoneSize","Data":"1170"}]""", ["iPad16"], [], true },
        { """[{"Kind":"iPhoneSize","Data":"1170,abc"}]""", [], [], true },
        { """[{"Kind":"iPadModel"}]""", [], [], true },
        { """[{"Kind":5,"Data":"x"}]""", [], [], true },
        { """[1]""", [], [], true },
        { """{"Kind":"iPadModel","Data":"iPad16"}""", [], [], true },
        { """not json""", [], [], true },
    };

    [Theory]
    [MemberData(nameof(CommonInfoReplies))]
    public void Common_info_appends_new_models_and_sizes_and_refuses_unusable_replies(string reply, string[] models, string[] sizes, bool unusable)
    {
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.CommonInfo, reply).Boot();
        Assert.Equal(["iPad8", "iPad13", "iPad14", .. models], Tarvik.iPadModelList);
        // The first seven sizes are built in; what follows them came from the reply.
        Assert.Equal(sizes, Tarvik.iPhoneList.Skip(7).Select(s => $"{s.Width}x{s.Height}"));
        foreach (var m in models) Assert.Contains(m, app.Log);
        Assert.Equal(unusable, app.Log.Contains("Failed: " + reply));
        Assert.Equal(unusable, Tarvik.mng!.Flags.NonNetwork);
        // Country, common info, property and notice make four calls; fewer would mean that a bad
        // common-info reply had stopped the later queries.
        Assert.Equal(4, app.Http.Calls.Count);   // the chain goes on
    }

    /// <summary>
    /// The first reply is well-formed and would add a model if it were read. The count staying at
    /// the three built-in models shows that the word rejects the whole reply before a record is
    /// taken.
    /// </summary>
    [Theory]
    [InlineData("""[{"Kind":"iPadModel","Data":"ErrorModel"}]""")]
    [InlineData("""[{"Kind":"iPadModel","Data":"iPad16"}] Error""")]
    public void A_reply_carrying_the_error_word_anywhere_fails_the_query(string reply)
    {
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.CommonInfo, reply).Boot();
        Assert.Contains("Failed: " + reply, app.Log);
        Assert.Equal(3, Tarvik.iPadModelList.Count);
        Assert.True(Tarvik.mng!.Flags.NonNetwork);
    }

    /// <summary>
    /// The later record wins, so the same two kinds of record give opposite results when swapped.
    /// Text is trimmed and its case ignored, but "yes", a JSON boolean and a missing field are
    /// unusable.
    /// </summary>
    public static TheoryData<string, bool, bool> PropertyReplies => new()
    {
        // records in reply order → maintenance, unusable
        { $"[{AppRecord("true")},{AllRecord("false")}]", false, false },
        { $"[{AllRecord("false")},{AppRecord("true")}]", true, false },
        { $"[{AllRecord(" TRUE ")}]", true, false },
        { $"[{AllRecord("yes")}]", false, true },
        { """[{"Bundle":"All","Maintenance":true}]""", false, true },
        { """[{"Bundle":"All"}]""", false, true },
    };

    [Theory]
    [MemberData(nameof(PropertyReplies))]
    public void Property_records_set_maintenance_in_reply_order(string reply, bool maintenance, bool unusable)
    {
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.Property, reply).Boot();
        Assert.Equal(maintenance, Tarvik.MaintenanceFlag);
        Assert.Equal(unusable, app.Log.Contains("Failed: " + reply));
    }

    /// <summary>
    /// The fields are read in turn and "maybe" is no boolean text, so the failure comes after the
    /// identifier and both versions were stored. The update flag then rests on 2.0.0 from a reply
    /// that failed.
    /// </summary>
    [Fact]
    public void Property_fields_taken_before_a_record_turned_out_unusable_stay_taken()
    {
        const string reply = """[{"Bundle":"x","AndroidID":"id.x","AndroidVer":"2.0.0","ReviewVer":"1.9","AndroidAdMob":"maybe"}]""";
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.Property, reply).Boot();
        Assert.Equal(("id.x", "2.0.0", "1.9"), (Tarvik.AppID, Tarvik.Version, Tarvik.ReviewVer));
        Assert.Contains("Failed: " + reply, app.Log);
        Assert.True(Tarvik.mng!.Flags.Update);   // the comparison still runs
    }

    [Theory]
    // AndroidID, AndroidVer, ReviewVer as sent → the values taken, failed, the store page "Update Now" opens
    [InlineData("123", "1.1", "0", "123", "1.1", false, "https://play.google.com/store/apps/details?id=123")]
    [InlineData("\"id.x\"", "2", "\"0.0.0\"", "id.x", "2", false, "https://play.google.com/store/apps/details?id=id.x")]
    [InlineData("true", "\"2.0.0\"", "\"0.0.0\"", "com.pipipopo.app", "1.0.0", true, "https://play.google.com/store/apps/details?id=com.pipipopo.app")]
    [InlineData("\"id.x\"", "{}", "\"0.0.0\"", "id.x", "1.0.0", true, "https://play.google.com/store/apps/details?id=id.x")]
    [InlineData("\"Error\"", "\"2.0.0\"", "\"0.0.0\"", "com.pipipopo.app", "1.0.0", true, "https://play.google.com/store/apps/details?id=com.pipipopo.app")]
    public void Store_fields_read_numbers_as_text_and_a_field_of_another_type_keeps_the_value_it_had(
        string id, string version, string review, string appId, string storeVersion, bool failed, string storePage)
    {
        // The arguments are raw JSON, quotes included, so a row can send a number, a boolean or an
        // object. Reading stops at the first bad field: a boolean identifier leaves the version at
        // 1.0.0 too, while a bad version comes after id.x was taken. The word Error rejects
        // everything.
        string reply = $$"""[{"Bundle":"com.pipipopo.app","AndroidID":{{id}},"AndroidVer":{{version}},"ReviewVer":{{review}},"AndroidAdMob":"false","AndroidAdMobVideo":"false","Maintenance":"false"}]""";
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.Property, reply).Boot(new HeadlessOptions { AppSettings = AppSettings.Default with { StoreBase = "https://play.google.com" } });
        Assert.Equal((appId, storeVersion), (Tarvik.AppID, Tarvik.Version));
        Assert.Equal(failed, app.Log.Contains("Failed: " + reply));
        Assert.Equal(failed, Tarvik.mng!.Flags.NonNetwork);
        Tarvik.mng.ButtonControl("Store");
        Assert.Equal([storePage], app.Opened);
    }

    /// <summary>
    /// The identifier is overwritten after the boot, because start-up leaves a usable one in place.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Update_now_opens_no_store_page_without_an_identifier(string? id)
    {
        using var app = new FakeAppInfoServer().Boot();
        Tarvik.AppID = id;
        Tarvik.mng!.ButtonControl("Store");
        Assert.Empty(app.Opened);
        Assert.Contains("not opened: the store page needs the app's identifier", app.Log);
    }

    /// <summary>
    /// Without a record for the app the store version remains 1.0.0, equal to the app's own, so
    /// nothing is newer and start-up reaches the start button.
    /// </summary>
    [Fact]
    public void Only_the_all_record_leaves_the_platform_values_and_flags_no_update()
    {
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.Property, $"[{AllRecord("false")}]").Boot();
        Assert.Equal(("com.pipipopo.app", "1.0.0", "0.0.0"), (Tarvik.AppID, Tarvik.Version, Tarvik.ReviewVer));
        Assert.False(Tarvik.mng!.Flags.Update);
        Assert.Equal("start", StartupChainTests.Outcome(app));
    }

    /// <summary>
    /// A null reply means no news, but an empty array still raises the flag, with empty text. Later
    /// records overwrite the text and a missing LinkURL keeps the earlier link: two records give
    /// "two" with the first one's link. A record of the wrong type fails the reply but leaves the
    /// flag and the text already set.
    /// </summary>
    public static TheoryData<string, bool, string, string?, bool> NoticeReplies => new()
    {
        // reply → news flag, label text (English device), link, unusable
        { "null", false, "", null, false },
        { "[]", true, "", null, false },
        { """[{"DiscriptJP":"いち","DiscriptEN":"one","LinkURL":"https://a.example/1"},{"DiscriptJP":"に","DiscriptEN":"two"}]""", true, "two", "https://a.example/1", false },
        { """[{"DiscriptJP":"いち"}]""", true, "", null, false },
        { """[{"DiscriptEN":"one"},{"DiscriptEN":3}]""", true, "one", null, true },
        { """[{"DiscriptEN":"one","LinkURL":5}]""", true, "one", null, true },
        { """[{"DiscriptEN":"Error in one"}]""", false, "", null, true },
        { "nul", false, "", null, true },
    };

    [Theory]
    [MemberData(nameof(NoticeReplies))]
    public void Notices_set_the_news_panel_text_and_link(string reply, bool news, string text, string? link, bool unusable)
    {
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.Notice, reply).Boot(new HeadlessOptions { Japanese = false });
        var t = Tarvik.mng!;
        Assert.Equal((news, link is not null, link), (t.Flags.News, t.Flags.NewsLink, t.Flags.Link));
        Assert.Equal(text, t.NewsDiscript.Text);
        Assert.Equal(unusable, app.Log.Contains("Failed: " + reply));
        Assert.Equal(reply == "null", app.Log.Contains("Notification is null"));
    }

    /// <summary>
    /// Booting without options gives a Japanese device, which is why the English cases above ask
    /// for Japanese = false.
    /// </summary>
    [Fact]
    public void A_Japanese_device_shows_the_Japanese_notice()
    {
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.Notice, """[{"DiscriptJP":"おしらせ","DiscriptEN":"news"}]""").Boot();
        Assert.Equal("おしらせ", Tarvik.mng!.NewsDiscript.Text);
    }

    [Fact]
    public void A_reply_over_one_mebibyte_is_a_failed_request()
    {
        // Spaces inside brackets are a valid empty array, so only the size can fail it. The
        // request itself refuses the body, hence its own log line and no "Failed: " line.
        string huge = "[" + new string(' ', HttpRequestLimit + 1) + "]";
        using var app = new FakeAppInfoServer().Answer(FakeAppInfoServer.CommonInfo, huge).Boot();
        Assert.True(Tarvik.mng!.Flags.NonNetwork);
        Assert.Contains(app.Log, l => l.StartsWith("reply larger than", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Log, l => l.StartsWith("Failed: ", StringComparison.Ordinal));
    }

    const int HttpRequestLimit = PipiPopo.Platform.Services.HttpRequest.MaxBodyBytes;

    /// <summary>
    /// The rows agree with comparing the numbers left once the dots are dropped, the app's gaining
    /// a zero when it has fewer digits. 1.2 against 1.2.1 is 120 to 121, an update; 1.9 against
    /// 1.10 is 190 to 110, none. Comparing part by part would change that row. A store version that
    /// is missing, holds a letter or exceeds 32 bits gives no update.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.1", "0.0.0", true)]
    [InlineData("1.2", "1.2.1", "0.0.0", true)]
    [InlineData("1.9", "1.10", "0.0.0", false)]
    [InlineData("2.1", "3", "0.0.0", false)]
    [InlineData("0.9", "1.0", "0.0.0", false)]
    [InlineData("1.0.0", "1.0.0", "0.0.0", false)]
    [InlineData("1.0.0", "9.9.9", "1.0.0", false)]   // the version under review never asks for an update
    [InlineData("1.0.0", null, "0.0.0", false)]
    [InlineData("1.0.0", "1.0.1b", "0.0.0", false)]
    [InlineData("1.0.0", "99.999.999.999", "0.0.0", false)]
    [InlineData("999999999", "2147483647", "0.0.0", false)]  // ten times the app's number would overflow 32 bits
    public void The_version_comparison_follows_its_worked_table(string app, string? store, string review, bool update) =>
        Assert.Equal(update, Tarvik.IsNewerInStore(app, store, review));
}
