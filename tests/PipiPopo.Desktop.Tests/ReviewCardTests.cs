/*
 * Takes the desktop review service through its two stages against a real overlay scene. A request
 * yields an info, and launching with that info puts up the card and returns an operation that
 * stays open until the card is closed. Boot builds the scene and the service, and Launch runs both
 * stages. The tests then step the scene, tap on it and compare the card with the state of the
 * operation, so the scene must be stepped after a launch before the card can be looked up.
 */
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using PipiPopo.Hosting;
using PipiPopo.Desktop.Panels;

namespace PipiPopo.Desktop.Tests;

public sealed class ReviewCardTests
{
    static (OverlayScene S, DesktopReviewService Review) Boot(bool japanese = false, ReviewErrorCode error = ReviewErrorCode.NoError)
    {
        var s = new OverlayScene(japanese, assetRoot: AssetRoot.Locate());
        var review = new DesktopReviewService(() => s.Scene, s.Device, s.Log, error);
        s.Step();
        return (s, review);
    }

    static ReviewOperation Launch(DesktopReviewService review)
    {
        var manager = review.CreateManager();
        var request = manager.RequestReviewFlow();
        // The request is complete as soon as it returns, so its result can be used without
        // stepping the scene.
        Assert.True(request.IsDone);
        Assert.Equal(ReviewErrorCode.NoError, request.Error);
        return manager.LaunchReviewFlow(request.Result!);
    }

    /// <summary>
    /// Each row pairs a way to close the card with the stars it gives, where 0 means closing
    /// without a rating. The word "back" is no element of the card but stands for a call to
    /// Dismiss.
    /// </summary>
    public static TheoryData<string, int> Closings => new()
    {
        { "ReviewNotNowBtn", 0 },
        { "Dimmer", 0 },
        { "ReviewStar4", 4 },
        { "back", 0 },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void The_launched_flow_ends_without_error_only_when_the_card_is_closed(string how, int stars)
    {
        var (s, review) = Boot();
        var launch = Launch(review);
        s.Step();
        Assert.NotNull(s.Scene.Find(ReviewCard.RootName));
        // At the 60 steps a second used further down, this is two seconds, in which the card must
        // not close by itself.
        s.Step(120);
        Assert.False(launch.IsDone);

        if (how == "back") Assert.True(review.Dismiss());
        else if (how == "Dimmer") s.TapAt(new System.Numerics.Vector2(20, 20));
        else s.Tap(how);

        if (stars > 0)
        {
            // The stars fill up to the tapped one and thank the user before the card goes.
            for (int i = 1; i <= ReviewCard.StarCount; i++)
                Assert.Equal(i <= stars, s.Find("ReviewStar" + i).Label!.Color.Equals(new Color32(255, 190, 50)));
            Assert.Equal("Thanks for your rating!", s.TextOf("ReviewMessage"));
            // A second tap during the thanks must change nothing: the operation stays open and the
            // log still reports 4 stars, not 1.
            s.Tap("ReviewStar1");
            Assert.False(launch.IsDone);
            // The thanks time is turned into steps at 60 a second, with one more step to get past
            // its end.
            s.Step((int)(ReviewCard.ThanksSeconds * 60) + 1);
            Assert.Contains("review: 4 of 5 stars given", s.Log.Lines);
        }
        Assert.True(launch.IsDone);
        Assert.Equal(ReviewErrorCode.NoError, launch.Error);
        s.Step();
        Assert.Null(s.Scene.Find(ReviewCard.RootName));
        // With no card up there is nothing to dismiss, and the call says so by returning false.
        Assert.False(review.Dismiss());
    }

    [Fact]
    public void The_card_speaks_both_languages()
    {
        foreach (var (ja, name, message, notNow) in new[]
                 {
                     (false, "PipiPopo", "Tap a star to rate this app", "Not now"),
                     (true, "ピピポポ", "このアプリを評価してください", "今はしない"),
                 })
        {
            var (s, review) = Boot(ja);
            Launch(review);
            s.Step();
            Assert.Equal(name, s.TextOf("ReviewAppName"));
            Assert.Equal(message, s.TextOf("ReviewMessage"));
            Assert.Equal(notNow, s.TextOf("ReviewNotNowBtn"));
            Assert.Equal(ReviewCard.StarCount, Enumerable.Range(1, 5).Count(i => s.Find("ReviewStar" + i).Label!.Text == "★"));
        }
    }

    [Fact]
    public void An_unavailable_store_ends_the_request_step_with_the_chosen_code_and_shows_nothing()
    {
        var (s, review) = Boot(error: ReviewErrorCode.StoreNotFound);
        var request = review.CreateManager().RequestReviewFlow();
        Assert.True(request.IsDone);
        Assert.Equal(ReviewErrorCode.StoreNotFound, request.Error);
        // Callers must look at the error before using the result, which is null when the request
        // fails.
        Assert.Null(request.Result);
        s.Step();
        Assert.Null(s.Scene.Find(ReviewCard.RootName));
    }

    [Fact]
    public void An_info_serves_one_flow_and_a_second_flow_meanwhile_ends_quietly_with_one_card_up()
    {
        var (s, review) = Boot();
        var manager = review.CreateManager();
        var info = manager.RequestReviewFlow().Result!;
        var first = manager.LaunchReviewFlow(info);
        // The first launch used up this info, so launching with it again is an invalid request,
        // even while the first card is still open.
        Assert.Equal(ReviewErrorCode.InvalidRequest, manager.LaunchReviewFlow(info).Error);

        // Launch fetches a fresh info, so it is not refused like the reuse above. It ends at once
        // without error because a card is already up, which means that success does not prove a
        // card was shown for that call.
        var second = Launch(review);
        Assert.True(second.IsDone);
        Assert.Equal(ReviewErrorCode.NoError, second.Error);
        s.Step();
        Assert.Single(s.Scene.Roots, r => r.Name == ReviewCard.RootName);
        Assert.False(first.IsDone);
    }

    [Theory]
    [InlineData("NoError", true, ReviewErrorCode.NoError)]
    [InlineData("storenotfound", true, ReviewErrorCode.StoreNotFound)]
    [InlineData("NetworkError", true, ReviewErrorCode.NetworkError)]
    [InlineData("2", false, ReviewErrorCode.NoError)]
    [InlineData("Broken", false, ReviewErrorCode.NoError)]
    [InlineData("", false, ReviewErrorCode.NoError)]
    public void The_request_error_setting_takes_code_names_only(string text, bool ok, ReviewErrorCode code)
    {
        // Names match whatever their case, as "storenotfound" shows. A number such as "2" is
        // refused, although .NET's own enum parsing would accept it.
        Assert.Equal(ok, DesktopReviewService.TryParseError(text, out var parsed));
        if (ok) Assert.Equal(code, parsed);
    }
}
