using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Panels;

/// <summary>
/// The store's in-app review on this computer. The request step answers at once: with an info, or with the
/// error code a setting chose to play an unavailable store. The launch step shows the review card and ends
/// when the card is closed, whatever the user did there, as the store's own flow does.
/// </summary>
internal sealed class DesktopReviewService(Func<Scene?> scene, IDeviceInfo device, IDebugLog log, ReviewErrorCode requestError)
    : IReviewService
{
    readonly HashSet<int> issued = [];
    int nextId;
    ReviewCard? open;

    public ReviewErrorCode RequestError => requestError;
    public bool IsOpen => open is { IsClosed: false };

    /// <summary>The setting's value as a code; an unknown name is an error the caller reports.</summary>
    public static bool TryParseError(string text, out ReviewErrorCode code) =>
        Enum.TryParse(text, ignoreCase: true, out code) && Enum.IsDefined(code) && !int.TryParse(text, out _);

    public IReviewManager CreateManager() => new Manager(this);

    ReviewOperation<ReviewInfo> Request()
    {
        var op = new ReviewOperation<ReviewInfo>();
        if (requestError != ReviewErrorCode.NoError)
        {
            op.Complete(requestError);
            return op;
        }
        var info = new ReviewInfo(++nextId);
        issued.Add(info.Id);
        op.Complete(info);
        return op;
    }

    ReviewOperation Launch(ReviewInfo info)
    {
        var op = new ReviewOperation();
        // An info is good for one flow, as the store's is.
        if (!issued.Remove(info.Id))
        {
            op.Complete(ReviewErrorCode.InvalidRequest);
            return op;
        }
        var s = scene();
        if (s is null)
        {
            log.Log("review: the app is not running yet");
            op.Complete(ReviewErrorCode.InternalError);
            return op;
        }
        // The store shows one card at a time; a second flow meanwhile ends quietly without one.
        if (IsOpen)
        {
            op.Complete(ReviewErrorCode.NoError);
            return op;
        }
        open = ReviewCard.Show(s, device.Japanese, stars =>
        {
            if (stars > 0) log.Log($"review: {stars} of {ReviewCard.StarCount} stars given");
            open = null;
            op.Complete(ReviewErrorCode.NoError);
        });
        return op;
    }

    /// <summary>The back key closes the card like "Not now".</summary>
    public bool Dismiss()
    {
        if (open is not { IsClosed: false } card) return false;
        card.Close();
        return true;
    }

    sealed class Manager(DesktopReviewService service) : IReviewManager
    {
        public ReviewOperation<ReviewInfo> RequestReviewFlow() => service.Request();
        public ReviewOperation LaunchReviewFlow(ReviewInfo info) => service.Launch(info);
    }
}
