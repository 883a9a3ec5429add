namespace PipiPopo.Desktop.WebView;

/// <summary>Addresses as the log shows them: a page can hold a link of any length, a log line should not.</summary>
public static class LogText
{
    public const int MaxAddress = 200;

    public static string Address(string? url)
    {
        if (url is null) return "";
        if (url.Length <= MaxAddress) return url;
        int cut = char.IsHighSurrogate(url[MaxAddress - 1]) ? MaxAddress - 1 : MaxAddress;
        return url[..cut] + $"… ({url.Length} characters)";
    }
}
