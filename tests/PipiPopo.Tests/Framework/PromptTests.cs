/*
 * Drives the tracking panel and the store review through Tarvik.mng on a headless app, and judges
 * them by the stored counters, the request counts and the log. The tracking counter climbs with
 * each CheckATT until the panel shows; the review counter falls with each finished match until a
 * review is asked for. Tarvik.mng is static, so a test boots its own app first and disposes of it
 * at the end. Review steps and panel changes need frames to pass before they can be asserted.
 */
using PipiPopo.Framework;
using PipiPopo.Testing.App;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Framework;

/// <summary>The tracking-consent and store-review prompts on their settings-store counters.</summary>
[Collection(AppCollection.Name)]
public sealed class PromptTests
{
    /// <summary>
    /// The tracking state is set after HeadlessApp.Boot returns, so it governs the calls a test
    /// makes and not the boot itself.
    /// </summary>
    static HeadlessApp Boot(string platform = "Android", TrackingStatus status = TrackingStatus.Denied, bool available = true)
    {
        var app = HeadlessApp.Boot(new HeadlessOptions { Platform = platform });
        app.Tracking.Available = available;
        app.Tracking.Status = status;
        return app;
    }

    /// <summary>
    /// Both parts count: an active AlertAtt node under a disabled canvas is not a panel that is up.
    /// </summary>
    static bool PanelUp(HeadlessApp app)
    {
        var t = Tarvik.mng!;
        return t.AlertAtt.ActiveInHierarchy && t.canvas.Enabled;
    }

    /// <summary>Calls CheckATT until the panel shows; the number of the call that showed it.</summary>
    static int CallsUntilPanel(HeadlessApp app, int limit = 20)
    {
        for (int call = 1; call <= limit; call++)
        {
            Tarvik.mng!.CheckATT();
            if (PanelUp(app)) return call;
        }
        // Zero is no call number, so it reports that the panel stayed away for the whole limit. A
        // panel still open from before would be counted at call 1, so close it first.
        return 0;
    }

    /// <summary>
    /// The call that finds the counter at its threshold shows the panel and sets the counter to 1.
    /// A fresh install needs five calls to reach 5 and shows at the sixth. From 1, four calls reach
    /// 5 and the fifth shows; after ExtendBtn nine calls reach 10 and the tenth shows, which also
    /// puts the stored choice back to "False".
    /// </summary>
    [Theory]
    [InlineData("NotAllowBtn", 5)]
    [InlineData("AllowBtn", 5)]
    [InlineData("ExtendBtn", 10)]
    public void A_denied_fresh_install_sees_the_panel_at_the_sixth_call_and_then_as_its_button_chose(string button, int next)
    {
        using var app = Boot();
        Assert.Equal(6, CallsUntilPanel(app));
        Assert.Equal(1, app.Settings.GetInt(Keys.AttCnt));
        Assert.Equal("False", app.Settings.GetString(Keys.AttExtend));
        // Only the panel comes up: the scene behind keeps its taps.
        Assert.False(Tarvik.mng!.blocker.Enabled);
        Assert.True(Tarvik.mng.AlertObj.ActiveSelf);

        app.Tap("Att" + button);
        Assert.Equal(1, app.Settings.GetInt(Keys.AttCnt));
        app.Advance(0.3);
        Assert.False(Tarvik.mng.AlertObj.ActiveSelf);
        Assert.False(Tarvik.mng.canvas.Enabled);

        Assert.Equal(next, CallsUntilPanel(app));
        Assert.Equal("False", app.Settings.GetString(Keys.AttExtend));
        Assert.Equal(1, app.Settings.GetInt(Keys.AttCnt));
    }

    /// <summary>
    /// A count of 12 lies beyond both waits, 5 and the extended 10, so only the status or the
    /// missing service can be what holds the panel back.
    /// </summary>
    [Theory]
    [InlineData(TrackingStatus.Authorized, true)]
    [InlineData(TrackingStatus.NotDetermined, true)]
    [InlineData(TrackingStatus.Restricted, true)]
    [InlineData(TrackingStatus.NotSupported, true)]
    [InlineData(TrackingStatus.Denied, false)]
    public void Without_a_denial_or_without_the_service_the_check_touches_nothing(TrackingStatus status, bool available)
    {
        using var app = Boot(status: status, available: available);
        app.Settings.SetInt(Keys.AttCnt, 12);
        app.Settings.SetString(Keys.AttExtend, "True");
        for (int i = 0; i < 3; i++) Tarvik.mng!.CheckATT();
        Assert.False(PanelUp(app));
        Assert.Equal(12, app.Settings.GetInt(Keys.AttCnt));
        Assert.Equal("True", app.Settings.GetString(Keys.AttExtend));
    }

    /// <summary>
    /// With the counter at 5 the next call decides: it shows the panel and leaves 1, or, when the
    /// longer wait is stored, just counts on to 6. Null leaves the key unwritten.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("False", true)]
    [InlineData("", true)]
    [InlineData("yes", true)]
    [InlineData("True", false)]
    public void Only_a_stored_true_makes_the_panel_wait_longer(string? extend, bool shown)
    {
        using var app = Boot();
        app.Settings.SetInt(Keys.AttCnt, 5);
        if (extend is not null) app.Settings.SetString(Keys.AttExtend, extend);
        Tarvik.mng!.CheckATT();
        Assert.Equal(shown, PanelUp(app));
        Assert.Equal(shown ? 1 : 6, app.Settings.GetInt(Keys.AttCnt));
    }

    [Theory]
    [InlineData(true, TrackingStatus.Authorized, "status: Authorized")]
    [InlineData(true, TrackingStatus.Denied, "status: Denied")]
    [InlineData(false, TrackingStatus.NotSupported, null)]
    public void The_authorization_request_logs_each_answer_by_its_name(bool available, TrackingStatus answer, string? line)
    {
        using var app = Boot(status: TrackingStatus.NotDetermined, available: available);
        app.Tracking.Answer = answer;
        // Holding the answers shows that nothing is logged before the answer comes. Both requests
        // then wait on the same pending object, yet each logs its own line.
        app.Tracking.Hold = true;
        var t = Tarvik.mng!;
        t.RequestATTForTest();
        t.RequestATTForTest();
        Assert.Equal(available ? 2 : 0, app.Tracking.Requests);
        if (available) Assert.Same(app.Tracking.Pending[0], app.Tracking.Pending[1]);
        Assert.DoesNotContain(app.Log, l => l.StartsWith("status: ", StringComparison.Ordinal));
        app.Tracking.AnswerPending();
        Assert.Equal(available ? 2 : 0, app.Log.Count(l => l.StartsWith("status: ", StringComparison.Ordinal)));
        if (line is not null) Assert.Equal(2, app.Log.Count(l => l == line));
    }

    /// <summary>
    /// The call that finds the counter at 1 asks for the review, and completing flow n stores n × n
    /// × 5 as the next countdown. The pairs hold the countdown leading up to each flow: 5 from the
    /// fresh install, 5 after the first, 20 after the second; the third leaves 45.
    /// </summary>
    [Fact]
    public void The_countdown_falls_per_match_and_grows_with_each_completed_flow()
    {
        using var app = Boot();
        var t = Tarvik.mng!;
        Assert.Equal(5, app.Settings.GetInt(Keys.ReviewPlayCnt));
        foreach (var (completed, countdown) in new[] { (1, 5), (2, 5), (3, 20) })
        {
            int before = app.Review.Requests;
            for (int match = 1; match < countdown; match++) t.RequestReview();
            Assert.Equal(1, app.Settings.GetInt(Keys.ReviewPlayCnt));
            Assert.Equal(before, app.Review.Requests);
            t.RequestReview();
            app.Frames(1);
            Assert.Equal(before + 1, app.Review.Requests);
            Assert.Equal(completed, app.Settings.GetInt(Keys.SetReviewCnt));
            Assert.Equal(completed * completed * 5, app.Settings.GetInt(Keys.ReviewPlayCnt));
        }
        Assert.DoesNotContain(app.Log, l => Enum.TryParse<ReviewErrorCode>(l, out _));
    }

    /// <summary>
    /// Columns: platform, error of the request step, error of the launch step, then requests,
    /// launches and log line expected per match. A request error stops the flow before the launch,
    /// a launch error comes after it, and off Android neither step runs.
    /// </summary>
    public static TheoryData<string, ReviewErrorCode, ReviewErrorCode, int, int, string?> Flows => new()
    {
        { "Android", ReviewErrorCode.NoError, ReviewErrorCode.NoError, 1, 1, null },
        { "Android", ReviewErrorCode.NetworkError, ReviewErrorCode.NoError, 1, 0, "NetworkError" },
        { "Android", ReviewErrorCode.StoreNotFound, ReviewErrorCode.NoError, 1, 0, "StoreNotFound" },
        { "Android", ReviewErrorCode.NoError, ReviewErrorCode.InternalError, 1, 1, "InternalError" },
        { "iOS", ReviewErrorCode.NoError, ReviewErrorCode.NoError, 0, 0, null },
        { "Desktop", ReviewErrorCode.NoError, ReviewErrorCode.NoError, 0, 0, null },
    };

    [Theory]
    [MemberData(nameof(Flows))]
    public void A_due_review_runs_both_steps_on_android_only_and_a_failure_keeps_the_countdown_at_one(
        string platform, ReviewErrorCode requestError, ReviewErrorCode launchError, int requests, int launches, string? logged)
    {
        using var app = Boot(platform);
        app.Review.RequestError = requestError;
        app.Review.LaunchError = launchError;
        app.Settings.SetInt(Keys.ReviewPlayCnt, 1);
        bool completes = requests == 1 && logged is null;

        // The countdown stays at 1 without a completed flow, so the second match meets the same
        // condition and the totals double. The completing row leaves after one match, since its
        // countdown is already back at 5.
        for (int match = 1; match <= 2; match++)
        {
            Tarvik.mng!.RequestReview();
            app.Frames(2);
            if (completes) break;
            // A flow that did not complete is asked for again at the next match.
            Assert.Equal(requests * match, app.Review.Requests);
            Assert.Equal(launches * match, app.Review.Launches);
            Assert.Equal(1, app.Settings.GetInt(Keys.ReviewPlayCnt));
            Assert.Equal(0, app.Settings.GetInt(Keys.SetReviewCnt));
            Assert.Equal(logged is null ? 0 : match, app.Log.Count(l => l == logged));
        }
        if (completes)
        {
            Assert.Equal(1, app.Review.Launches);
            Assert.Equal(5, app.Settings.GetInt(Keys.ReviewPlayCnt));
        }
        Assert.Null(app.Find("AlertAtt"));
    }

    /// <summary>
    /// A review is due at exactly 1, not at 1 or less, so three calls from 0 only give -3.
    /// </summary>
    [Fact]
    public void A_countdown_at_zero_or_below_keeps_falling_and_never_asks()
    {
        using var app = Boot();
        app.Settings.SetInt(Keys.ReviewPlayCnt, 0);
        for (int i = 0; i < 3; i++) Tarvik.mng!.RequestReview();
        app.Frames(2);
        Assert.Equal(-3, app.Settings.GetInt(Keys.ReviewPlayCnt));
        Assert.Equal(0, app.Review.Managers);
    }

    [Fact]
    public void A_match_finished_while_a_flow_is_pending_starts_a_second_and_both_count_when_they_complete()
    {
        using var app = Boot();
        app.Review.Hold = true;
        app.Settings.SetInt(Keys.ReviewPlayCnt, 1);
        var t = Tarvik.mng!;
        t.RequestReview();
        app.Frames(3);
        t.RequestReview();
        app.Frames(3);
        Assert.Equal(2, app.Review.Requests);
        Assert.Equal(0, app.Review.Launches);

        // The countdown changes only on completion, so the second match still found 1 and started
        // its own flow. The first CompletePending ends both request steps and lets both launches
        // begin; the second ends the launches. Two completions then give 2 × 2 × 5 = 20.
        app.Review.CompletePending();
        app.Frames(2);
        Assert.Equal(2, app.Review.Launches);
        Assert.Equal(1, app.Settings.GetInt(Keys.ReviewPlayCnt));
        app.Review.CompletePending();
        app.Frames(2);
        Assert.Equal(2, app.Settings.GetInt(Keys.SetReviewCnt));
        Assert.Equal(20, app.Settings.GetInt(Keys.ReviewPlayCnt));
    }

    /// <summary>
    /// Starting from 2, one count leaves 1 without asking. A second count for the same match would
    /// find 1 and send a request, so the last two assertions catch double counting.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_finished_match_counts_once_for_the_review(int mode)
    {
        using var app = Play.StartMatch(mode, options: new HeadlessOptions());
        app.Settings.SetInt(Keys.ReviewPlayCnt, 2);
        Play.ClearMatch(app);
        Assert.NotNull(app.Find("ResultScene(Clone)"));
        Assert.Equal(1, app.Settings.GetInt(Keys.ReviewPlayCnt));
        Assert.Equal(0, app.Review.Requests);
    }
}
