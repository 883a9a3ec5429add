namespace PipiPopo.Platform.Services;

/// <summary>The app store's in-app review service. Every operation ends on the main loop.</summary>
public interface IReviewService
{
    IReviewManager CreateManager();
}

/// <summary>
/// Runs the store's review flow in two steps: request it (ends with a <see cref="ReviewInfo"/> or an error
/// code), then launch it with that info (ends with an error code once the store's dialog is gone). Whether
/// the user rated, and how, the app never learns.
/// </summary>
public interface IReviewManager
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}

/// <summary>The store's ticket for one review flow, handed from the request step to the launch step.</summary>
public sealed class ReviewInfo
{
    public ReviewInfo(int id) => Id = id;
    public int Id { get; }
}
