/*
 * Boots the whole app headless with the desktop review service in place of the headless one, then
 * drives it frame by frame from the review request to the closed card. The stored counters tell
 * the outcome: closing the card, by a star or by declining, records a review and sets the
 * countdown to 5, while a failed request leaves both as they were.
 */
using PipiPopo.Framework;
using PipiPopo.Hosting;
using PipiPopo.Platform.Files;
using PipiPopo.Testing.Platform;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;
using PipiPopo.Desktop.Panels;

namespace PipiPopo.Desktop.Tests;

/// <summary>Boots hold the app's statics, so these run apart from anything else that boots an app.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BootedAppCollection
{
    public const string Name = "booted app";
}

/// <summary>The framework's review request against the desktop review service and its card, on virtual time.</summary>
[Collection(BootedAppCollection.Name)]
public sealed class DesktopReviewFlowTests
{
    const double Frame = 1.0 / 60;

    [Theory]
    [InlineData(ReviewErrorCode.NoError, "ReviewNotNowBtn", 1, 5)]
    [InlineData(ReviewErrorCode.NoError, "ReviewStar3", 1, 5)]
    [InlineData(ReviewErrorCode.StoreNotFound, null, 0, 1)]
    public void The_countdown_moves_once_the_card_is_closed(ReviewErrorCode requestError, string? button, int reviews, int countdown)
    {
        var device = new HeadlessDevice { Platform = PlatformKind.Android, Locale = System.Globalization.CultureInfo.InvariantCulture };
        var headless = new HeadlessServices(device, new FileAssetLoader(AssetRoot.Locate()), random: new SystemRandomSource(3));
        GameApp? app = null;
        // Service and app need each other: the app boots with the service, so the service gets a
        // function that finds the scene later and yields null until Boot has returned.
        var review = new DesktopReviewService(() => app?.Scene, device, headless.Log, requestError);
        app = GameApp.Boot(headless.Platform with { Review = review }, AppSettings.Default);
        headless.Clock = app.Scene;
        app.Frame(Frame);
        var store = headless.Settings;
        store.SetInt(Keys.ReviewPlayCnt, 1);

        Tarvik.mng!.RequestReview();
        // Thirty frames make half a second of virtual time. By then the card is open or the error
        // logged, and the countdown must still be 1.
        for (int i = 0; i < 30; i++) app.Frame(Frame);
        Assert.Equal(button is not null, review.IsOpen);
        Assert.Equal(1, store.GetInt(Keys.ReviewPlayCnt));
        if (button is null) Assert.Contains(requestError.ToString(), headless.Log.Lines);

        if (button is not null)
        {
            var at = app.Scene.ScreenTransform(app.Scene.Find(button)!).Centre;
            app.Scene.Input.Press(at);
            app.Scene.Input.Release(at);
            // At 60 frames a second this spans ThanksSeconds, plus ten frames of margin for the
            // card to close.
            for (int i = 0; i < (int)(ReviewCard.ThanksSeconds * 60) + 10; i++) app.Frame(Frame);
            Assert.False(review.IsOpen);
        }
        Assert.Equal(reviews, store.GetInt(Keys.SetReviewCnt));
        Assert.Equal(countdown, store.GetInt(Keys.ReviewPlayCnt));
    }
}
