using System.Net;

namespace PipiPopo.AppInfoServer.Pages;

/// <summary>The frame of the pages the server makes up itself (the visits page, "not found").</summary>
internal static class HtmlFrame
{
    /// <summary>A whole page around a body that is already HTML; the title is encoded here.</summary>
    public static string Wrap(string lang, string title, string bodyHtml)
    {
        string t = WebUtility.HtmlEncode(title);
        return $"""
            <!DOCTYPE html>
            <html lang="{lang}">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{t}</title>
            </head>
            <body>
            <h1>{t}</h1>
            {bodyHtml}
            </body>
            </html>
            """;
    }
}
