using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;

namespace PipiPopo.Framework;

// The tracking-consent and store-review prompts, both driven by counters in the settings store.
public sealed partial class Tarvik
{
    const string TrueText = "True";
    const string FalseText = "False";

    // One callback for every authorization request, so asking again allocates nothing new.
    Action<TrackingStatus>? attCallback;

    /// <summary>Counts one call and shows the tracking panel when it is due; only while tracking is denied.</summary>
    public void CheckATT()
    {
        var tracking = Services.Tracking;
        if (!tracking.Available || tracking.Status != TrackingStatus.Denied) return;

        var store = Services.Settings;
        // Anything but a stored "True" (missing, empty, garbled) means the user has not asked for the long wait.
        bool extended = bool.TryParse(store.GetString(Keys.AttExtend), out bool e) && e;
        int count = store.GetInt(Keys.AttCnt);
        int threshold = extended ? AttMaxCheckCount : AttDefCheckCount;
        if (count >= threshold)
        {
            store.SetString(Keys.AttExtend, FalseText);
            AlertObj.SetActive(true);
            Layer.Open(FrameworkPanels.Tracking);
            AlertAtt.SetActive(true);
            store.SetInt(Keys.AttCnt, 1);
            return;
        }
        store.SetInt(Keys.AttCnt, count + 1);
    }

    void RequestATT()
    {
        var tracking = Services.Tracking;
        if (!tracking.Available) return;
        attCallback ??= status => Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "status: {0}", status));
        tracking.RequestAuthorization(attCallback);
    }

    /// <summary>Counts one finished match and asks the store for a review when the countdown is due.</summary>
    public void RequestReview()
    {
        var store = Services.Settings;
        int c = store.GetInt(Keys.ReviewPlayCnt);
        if (c != 1)
        {
            store.SetInt(Keys.ReviewPlayCnt, c - 1);
            return;
        }
        // The countdown stays 1 until a review flow completes, so a failed flow is retried at the next match.
        if (Services.Device.Platform == PlatformKind.Android) StartSequence(RequestReviewAndroid(0));
    }

    IEnumerator<Wait> RequestReviewAndroid(int cnt)
    {
        var manager = Services.Review.CreateManager();
        var request = manager.RequestReviewFlow();
        if (!request.IsDone) yield return Wait.Until(() => request.IsDone);
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log(request.Error.ToString());
            yield break;
        }

        var launch = manager.LaunchReviewFlow(request.Result!);
        if (!launch.IsDone) yield return Wait.Until(() => launch.IsDone);
        if (launch.Error != ReviewErrorCode.NoError)
        {
            Log(launch.Error.ToString());
            yield break;
        }

        var store = Services.Settings;
        int a = store.GetInt(Keys.SetReviewCnt) + 1;
        cnt = a * a * RequirePlayCount;
        store.SetInt(Keys.SetReviewCnt, a);
        store.SetInt(Keys.ReviewPlayCnt, cnt);
    }

    /// <summary>Asks for the system's tracking dialog from outside the framework; only for checks and test hooks.</summary>
    internal void RequestATTForTest() => RequestATT();
}
