/*
 * Checks how DesktopTrackingService answers a request for tracking permission on each simulated
 * platform. Boot pairs the service with an OverlayScene and an initial status. On iOS an
 * undetermined status opens TrackingDialog, whose two buttons settle the status and answer the
 * waiting callbacks; a status already decided is answered without a dialog. On Android and Desktop
 * the service is unavailable and reports NotSupported.
 */
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Panels;

namespace PipiPopo.Desktop.Tests;

public sealed class TrackingDialogTests
{
    static (OverlayScene S, DesktopTrackingService Tracking) Boot(PlatformKind platform, TrackingStatus initial = TrackingStatus.NotDetermined,
        bool japanese = false)
    {
        var s = new OverlayScene(japanese, platform: platform);
        var tracking = new DesktopTrackingService(() => s.Scene, s.Device, s.Log, initial);
        s.Step();
        return (s, tracking);
    }

    [Theory]
    [InlineData(PlatformKind.Android)]
    [InlineData(PlatformKind.Desktop)]
    public void Without_the_service_it_is_unavailable_and_answers_not_supported_at_once(PlatformKind platform)
    {
        // Denied is passed in to show that a configured status has no effect on these platforms:
        // Status still reads NotSupported.
        var (s, tracking) = Boot(platform, TrackingStatus.Denied);
        Assert.False(tracking.Available);
        Assert.Equal(TrackingStatus.NotSupported, tracking.Status);
        var answers = new List<TrackingStatus>();
        tracking.RequestAuthorization(answers.Add);
        // No frame has run since the request, so the callback must have been called before
        // RequestAuthorization returned.
        Assert.Equal([TrackingStatus.NotSupported], answers);
        s.Step();
        Assert.Null(s.Scene.Find(TrackingDialog.RootName));
    }

    [Theory]
    [InlineData("TrackingAllowBtn", TrackingStatus.Authorized)]
    [InlineData("TrackingAskNotBtn", TrackingStatus.Denied)]
    public void On_ios_an_undetermined_request_asks_once_and_the_answer_stands(string button, TrackingStatus expected)
    {
        var (s, tracking) = Boot(PlatformKind.IOS);
        Assert.True(tracking.Available);
        Assert.Equal(TrackingStatus.NotDetermined, tracking.Status);
        var answers = new List<TrackingStatus>();
        tracking.RequestAuthorization(answers.Add);
        // A second request while the first is still waiting must join it: one dialog is shown, and
        // its single answer goes to both callbacks.
        tracking.RequestAuthorization(answers.Add);
        s.Step();
        Assert.Single(s.Scene.Roots, r => r.Name == TrackingDialog.RootName);
        // A tap beside the alert is no answer.
        s.TapAt(new System.Numerics.Vector2(10, 10));
        Assert.Empty(answers);

        s.Tap(button);
        Assert.Equal([expected, expected], answers);
        Assert.Equal(expected, tracking.Status);
        s.Step();
        Assert.Null(s.Scene.Find(TrackingDialog.RootName));

        // Once decided, the stored status answers at once, so the callback has run before the next
        // frame and no dialog comes back.
        tracking.RequestAuthorization(answers.Add);
        Assert.Equal(expected, answers[^1]);
        s.Step();
        Assert.Null(s.Scene.Find(TrackingDialog.RootName));
    }

    [Theory]
    [InlineData(TrackingStatus.Restricted)]
    [InlineData(TrackingStatus.Denied)]
    [InlineData(TrackingStatus.Authorized)]
    public void On_ios_a_decided_status_is_answered_without_a_dialog(TrackingStatus initial)
    {
        var (s, tracking) = Boot(PlatformKind.IOS, initial);
        TrackingStatus? answer = null;
        tracking.RequestAuthorization(a => answer = a);
        Assert.Equal(initial, answer);
        s.Step();
        Assert.Null(s.Scene.Find(TrackingDialog.RootName));
    }

    [Fact]
    public void The_dialog_speaks_both_languages()
    {
        foreach (var (ja, allow, askNot, start) in new[]
                 {
                     (false, "Allow", "Ask App Not to Track", "Allow “PipiPopo” to track"),
                     (true, "許可", "Appにトラッキングしないように要求", "“ピピポポ”が他社のAppや"),
                 })
        {
            var (s, tracking) = Boot(PlatformKind.IOS, japanese: ja);
            tracking.RequestAuthorization(_ => { });
            s.Step();
            Assert.Equal(allow, s.TextOf("TrackingAllowBtn"));
            Assert.Equal(askNot, s.TextOf("TrackingAskNotBtn"));
            // The beginning of the question is enough to tell which language was chosen, and it
            // leaves the rest of the wording free to change.
            Assert.StartsWith(start, s.TextOf("TrackingQuestion"));
        }
    }

    /// <summary>
    /// "denied" passes because letter case is ignored. "3" is refused although Enum.TryParse alone
    /// would take a number, and NotSupported is refused although it is a member, since it is no
    /// status that an iOS device can start in.
    /// </summary>
    [Theory]
    [InlineData("NotDetermined", true, TrackingStatus.NotDetermined)]
    [InlineData("denied", true, TrackingStatus.Denied)]
    [InlineData("Authorized", true, TrackingStatus.Authorized)]
    [InlineData("NotSupported", false, TrackingStatus.NotDetermined)]
    [InlineData("3", false, TrackingStatus.NotDetermined)]
    [InlineData("maybe", false, TrackingStatus.NotDetermined)]
    public void The_status_setting_takes_the_names_an_ios_device_can_start_in(string text, bool ok, TrackingStatus status)
    {
        Assert.Equal(ok, DesktopTrackingService.TryParseStatus(text, out var parsed));
        // The parsed value is compared just for accepted texts, so the status given in the refused
        // rows is not checked.
        if (ok) Assert.Equal(status, parsed);
    }
}
