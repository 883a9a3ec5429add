/*
 * Drives the scripted review and tracking services through held and immediate answers. Stage
 * builds a scene on the headless platform with the two services swapped in, and a Host component
 * runs ReviewFlow as a timed sequence inside it. Each scene frame lets the sequence check its wait
 * again, so a test alternates between completing a held step and running a frame. The tracking
 * test needs no scene, because its answers come through a callback.
 */
using PipiPopo.Platform.Files;
using PipiPopo.Platform.Engine;
using PipiPopo.Testing.Platform;
using PipiPopo.Platform.Services;

namespace PipiPopo.Tests.Platform;

/// <summary>The headless review and tracking services driven the way the framework drives them: from a timed sequence.</summary>
public sealed class PromptServiceTests
{
    /// <summary>
    /// Gives the test a component to start a sequence on, since a sequence advances only with the
    /// frames of the scene its node belongs to.
    /// </summary>
    sealed class Host : Component
    {
        public readonly List<string> Steps = [];

        public void Run(IEnumerator<Wait> routine) => StartSequence(routine);
    }

    static (Scene Scene, Host Host) Stage(IReviewService review, ITrackingService tracking)
    {
        var platform = new HeadlessServices(new HeadlessDevice(), new FileAssetLoader(Path.GetTempPath()), random: new SystemRandomSource(1)).Platform;
        // Replaces just these two services; the rest of the platform stays headless.
        var scene = new Scene(platform with { Review = review, Tracking = tracking });
        var node = new Node("Framework");
        var host = node.AddComponent(new Host());
        scene.AddRoot(node);
        return (scene, host);
    }

    /// <summary>
    /// Requests the flow, then launches it, waiting for each step to be done. A failed request ends
    /// the sequence before its result is read, so nothing is launched. Exactly one outcome is added
    /// to the steps.
    /// </summary>
    static IEnumerator<Wait> ReviewFlow(IReviewService service, List<string> steps)
    {
        var manager = service.CreateManager();
        var request = manager.RequestReviewFlow();
        yield return Wait.Until(() => request.IsDone);
        if (request.Error != ReviewErrorCode.NoError)
        {
            steps.Add(request.Error.ToString());
            yield break;
        }
        var launch = manager.LaunchReviewFlow(request.Result!);
        yield return Wait.Until(() => launch.IsDone);
        steps.Add(launch.Error == ReviewErrorCode.NoError ? "completed" : launch.Error.ToString());
    }

    [Theory]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.NoError, "completed", 1)]
    [InlineData(ReviewErrorCode.StoreNotFound, ReviewErrorCode.NoError, "StoreNotFound", 0)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.InternalError, "InternalError", 1)]
    public void A_review_flow_resumes_on_the_frame_after_each_step_ends_with_its_code(
        ReviewErrorCode requestError, ReviewErrorCode launchError, string outcome, int launches)
    {
        // With Hold set, neither step finishes until CompletePending is called.
        var review = new ScriptedReviewService { RequestError = requestError, LaunchError = launchError, Hold = true };
        var (scene, host) = Stage(review, new ScriptedTrackingService());
        host.Run(ReviewFlow(review, host.Steps));
        // Thirty frames are half a second of waiting without an answer.
        for (int i = 0; i < 30; i++) scene.Frame(1.0 / 60);
        // The store has not answered: the sequence waits however long it takes.
        Assert.Empty(host.Steps);
        Assert.Equal(1, review.Requests);

        // The first completion ends the request, and the next frame resumes the sequence, which
        // launches and waits again. The second completion ends that launch. After StoreNotFound
        // the sequence has already stopped, so launches stays 0.
        review.CompletePending();
        scene.Frame(1.0 / 60);
        review.CompletePending();
        scene.Frame(1.0 / 60);
        Assert.Equal([outcome], host.Steps);
        Assert.Equal(launches, review.Launches);
    }

    [Fact]
    public void A_tracking_request_is_answered_with_not_supported_without_the_service_and_with_the_answer_with_it()
    {
        var answers = new List<TrackingStatus>();
        // Both scripted values differ from NotSupported, so the answer can come only from the
        // service being unavailable.
        var none = new ScriptedTrackingService { Status = TrackingStatus.Denied, Answer = TrackingStatus.Authorized };
        none.RequestAuthorization(answers.Add);

        var ios = new ScriptedTrackingService { Available = true, Status = TrackingStatus.NotDetermined, Answer = TrackingStatus.Denied, Hold = true };
        ios.RequestAuthorization(answers.Add);
        // The second request is held, so only the first answer has arrived here.
        Assert.Equal([TrackingStatus.NotSupported], answers);
        ios.AnswerPending();
        Assert.Equal([TrackingStatus.NotSupported, TrackingStatus.Denied], answers);
        // The answer also becomes the service's status, replacing NotDetermined.
        Assert.Equal(TrackingStatus.Denied, ios.Status);
    }
}
