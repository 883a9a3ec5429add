using System.Net;

namespace PipiPopo.Desktop.WebView;

/// <summary>The short page the panel shows in place of one that could not be loaded.</summary>
public static class ErrorPage
{
    public static string Html(LoadFailure failure, int status, bool japanese)
    {
        string heading = japanese ? "ページを ひらけませんでした" : "This page could not be opened";
        // Only a failure on the way can be helped by the connection or by waiting; a page too large or too
        // complex stays so, and an address that may not be opened stays shut.
        bool network = failure is not (LoadFailure.TooLarge or LoadFailure.TooComplex or LoadFailure.NotAllowed);
        string advice = !network ? "" : japanese
            ? "インターネットに つながっているか たしかめて、すこし たってから もういちど ひらいてください。"
            : "Please check the internet connection and try again in a little while.";
        string detail = failure switch
        {
            LoadFailure.TimedOut => japanese ? "おへんじが ありませんでした（じかんぎれ）" : "The server did not answer in time.",
            LoadFailure.Refused => japanese ? "サーバーに つながりませんでした" : "The server could not be reached.",
            LoadFailure.HttpStatus => (japanese ? "サーバーの おへんじ: " : "The server answered: ") + status,
            LoadFailure.TooLarge => japanese ? "ページが おおきすぎます" : "The page is too large to show here.",
            LoadFailure.TooComplex => japanese ? "ページが ふくざつすぎて ひらけません" : "The page is too complex to show here.",
            LoadFailure.NotAllowed => japanese ? "この アドレスは ひらけません" : "This address cannot be opened here.",
            _ => japanese ? "ページを よめませんでした" : "The page could not be read.",
        };
        return "<html><head><title></title></head><body><h2>" + WebUtility.HtmlEncode(heading) + "</h2>"
            + (advice.Length > 0 ? "<p>" + WebUtility.HtmlEncode(advice) + "</p>" : "")
            + "<p><i>" + WebUtility.HtmlEncode(detail) + "</i></p></body></html>";
    }
}
