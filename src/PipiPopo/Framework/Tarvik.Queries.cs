using System.Globalization;
using System.Text.Json;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;

namespace PipiPopo.Framework;

// The four launch queries, one after the other; each one, whatever happened, starts the next.
public sealed partial class Tarvik
{
    const string CountryPath = "/appli/ipcheck_v2.php";
    const string DataPath = "/appli/AppProperty/mysql_GetData.php";
    const string ErrorWord = "Error";
    const int JapanHoursAhead = 9;
    // App time is summed from frame steps; this keeps 120 frames of 1/60 s equal to 2 s.
    const double ClockSlack = 1e-6;

    static string Base => AppSettings.Current.AppInfoBase.TrimEnd('/');

    /// <summary>Waits for the request to end, or aborts it once <see cref="timeOut"/> seconds of app time are over.</summary>
    Wait Await(HttpRequest request)
    {
        double deadline = Scene.Time + timeOut;
        return Wait.Until(() =>
        {
            if (request.IsDone) return true;
            if (Scene.Time + ClockSlack < deadline) return false;
            request.Abort(HttpRequest.TimeoutError);
            return true;
        });
    }

    HttpRequest Post(params (string Name, string Value)[] fields)
    {
        var form = new List<KeyValuePair<string, string>>(fields.Length);
        foreach (var (n, v) in fields) form.Add(new(n, v));
        return Services.Http.PostForm(Base + DataPath, form);
    }

    void Log(string line) => Services.Log.Log(line);

    IEnumerator<Wait> CountryCode()
    {
        bool notGet = true;
        var request = Services.Http.Get(Base + CountryPath);
        try
        {
            yield return Await(request);
            // An error page is no country, however short it is.
            string text = request.Failed ? "" : Body(request);
            if (text.Length == 2)
            {
                DataMng.Area = text;
                notGet = false;
                Log("country_code: " + text);
            }
            if (notGet)
            {
                int diff = Services.Device.LocalNow.Hour - Services.Device.UtcNow.Hour;
                if (diff == JapanHoursAhead || diff == JapanHoursAhead - 24) DataMng.Area = "JP";
                Log("LanguageSetting: " + DataMng.Area);
            }
            StartSequence(GetCommonInfo());
        }
        finally { request.Dispose(); }
    }

    IEnumerator<Wait> GetCommonInfo()
    {
        var request = Post(("Mode", "CommonInfo"));
        try
        {
            yield return Await(request);
            Read(request, ReadCommonInfo);
            UiMng.mng?.UIControl();
            StartSequence(GetProperty());
        }
        finally { request.Dispose(); }
    }

    IEnumerator<Wait> GetProperty()
    {
        var request = Post(("Mode", "Property"), ("Bundle", Bundle));
        try
        {
            yield return Await(request);
            Read(request, ReadProperty);
            if (IsNewerInStore(Services.Device.AppVersion, Version, ReviewVer)) UpdateFlag = true;
            StartSequence(GetNortification());
        }
        finally { request.Dispose(); }
    }

    IEnumerator<Wait> GetNortification()
    {
        var request = Post(("Mode", "Nortification"), ("OS", OS), ("Bundle", Bundle));
        try
        {
            yield return Await(request);
            if (!request.Failed && Body(request) == "null") Log("Notification is " + Body(request));
            else Read(request, ReadNotices);
            Decide();
        }
        finally { request.Dispose(); }
    }

    /// <summary>Hands a usable reply to <paramref name="read"/>, and logs it as unusable when a record is not.</summary>
    void Read(HttpRequest request, Func<JsonElement, bool> read)
    {
        using var records = Usable(request);
        if (records is not null && !read(records.RootElement)) Unusable(request);
    }

    /// <summary>The reply as JSON, which the caller disposes, or null after logging a failed request or a reply that carries the error word.</summary>
    JsonDocument? Usable(HttpRequest request)
    {
        if (request.Failed)
        {
            Log(request.Error);
            NonNetworkFlag = true;
            return null;
        }
        string text = Body(request);
        if (text.Contains(ErrorWord, StringComparison.Ordinal))
        {
            Unusable(request);
            return null;
        }
        try
        {
            var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Array) return doc;
            doc.Dispose();
        }
        catch (JsonException) { }
        Unusable(request);
        return null;
    }

    /// <summary>The reply text without a leading byte order mark, which some servers put before UTF-8.</summary>
    static string Body(HttpRequest request)
    {
        string text = request.Text;
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    void Unusable(HttpRequest request)
    {
        Log("Failed: " + Body(request));
        NonNetworkFlag = true;
    }

    /// <summary>Appends new tablet models and phone sizes; false when a record turns out unusable.</summary>
    bool ReadCommonInfo(JsonElement reply)
    {
        foreach (var record in reply.EnumerateArray())
        {
            if (record.ValueKind != JsonValueKind.Object || !ReplyFields.TryText(record, "Kind", out var kind)) return false;
            if (kind == "iPadModel")
            {
                if (!ReplyFields.TryData(record, out var model)) return false;
                if (!iPadModelList.Contains(model))
                {
                    iPadModelList.Add(model);
                    Log(model);
                }
            }
            else if (kind == "iPhoneSize")
            {
                if (!ReplyFields.TryData(record, out var data) || !ReplyFields.TrySize(data, out var size)) return false;
                if (!iPhoneList.Contains(size)) iPhoneList.Add(size);
            }
        }
        return true;
    }

    bool ReadProperty(JsonElement reply)
    {
        foreach (var record in reply.EnumerateArray())
        {
            if (record.ValueKind != JsonValueKind.Object || !ReplyFields.TryText(record, "Bundle", out var bundle)) return false;
            bool truth;
            if (bundle == "All")
            {
                if (!ReplyFields.TryTruth(record, "Maintenance", out truth)) return false;
                MaintenanceFlag = truth;
                continue;
            }
            // Each field is taken only once it has been read: a field of the wrong type leaves the value it had.
            if (!ReplyFields.TryTextOrNumber(record, OS + "ID", out var id)) return false;
            AppID = id;
            if (!ReplyFields.TryTextOrNumber(record, OS + "Ver", out var ver)) return false;
            Version = ver;
            if (!ReplyFields.TryTextOrNumber(record, "ReviewVer", out var review)) return false;
            ReviewVer = review;
            if (!ReplyFields.TryTruth(record, OS + "AdMob", out truth)) return false;
            AdMobFlag = truth;
            if (!ReplyFields.TryTruth(record, OS + "AdMobVideo", out truth)) return false;
            AdMobVideoFlag = truth;
            if (!MaintenanceFlag)
            {
                if (!ReplyFields.TryTruth(record, "Maintenance", out truth)) return false;
                MaintenanceFlag = truth;
            }
        }
        return true;
    }

    bool ReadNotices(JsonElement reply)
    {
        NewsFlag = true;
        string key = Services.Device.Japanese ? "DiscriptJP" : "DiscriptEN";
        foreach (var record in reply.EnumerateArray())
        {
            if (record.ValueKind != JsonValueKind.Object || !ReplyFields.TryText(record, key, out var text)) return false;
            NewsDiscript.Text = text ?? "";
            if (!ReplyFields.TryText(record, "LinkURL", out var link)) return false;
            if (link is not null)
            {
                NewsLinkFlag = true;
                LinkURL = link;
            }
        }
        return true;
    }

    /// <summary>
    /// Whether the store's version is newer than the app's: both without their dots as integers, the app's
    /// taken ten times when the two differ in digits. A version that is no integer then gives no update.
    /// </summary>
    internal static bool IsNewerInStore(string appVersion, string? storeVersion, string? reviewVersion)
    {
        if (appVersion == reviewVersion) return false;
        if (!TryVersionNumber(appVersion, out long a) || !TryVersionNumber(storeVersion, out long s)) return false;
        if (a.ToString(CultureInfo.InvariantCulture).Length != s.ToString(CultureInfo.InvariantCulture).Length) a *= 10;
        return a < s;
    }

    static bool TryVersionNumber(string? version, out long value)
    {
        value = 0;
        if (version is null) return false;
        if (!int.TryParse(version.Replace(".", "", StringComparison.Ordinal), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            return false;
        value = n;
        return true;
    }
}
