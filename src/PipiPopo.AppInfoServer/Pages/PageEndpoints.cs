using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace PipiPopo.AppInfoServer.Pages;

/// <summary>
/// The app's web pages: help and the other pages of its folder by language, the maker's other-apps page and
/// the privacy pages. The pages are built into the program; a page name is only ever a key into that fixed set.
/// </summary>
internal static class PageEndpoints
{
    public const string AppFolder = "pipipopo";
    public const string OtherAppsPath = "/applist/zidezozo.php";
    public const string OtherAppsName = "pipodudovu";

    /// <summary>The pages of the app's folder besides help, reached as "other" pages.</summary>
    public static readonly string[] AppPages = ["help", "about", "faq"];
    public static readonly string[] PrivacyPages = ["en", "jp", "kidsen", "kidsjp"];

    static readonly ConcurrentDictionary<string, string?> Cache = new();

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/appli/" + AppFolder + "/{page}", AppPage);
        app.MapGet(OtherAppsPath, OtherApps);
        app.MapGet("/appli/privacy/{lang}", Privacy);
    }

    static IResult AppPage(string page, HttpRequest request)
    {
        const string Suffix = ".php";
        if (!page.EndsWith(Suffix, StringComparison.Ordinal)) return NotFound();
        string name = page[..^Suffix.Length];
        if (Array.IndexOf(AppPages, name) < 0) return NotFound();
        // "Ja" asks for Japanese; anything else, or nothing, gets English, as the app only ever sends En or Ja.
        string lang = string.Equals(request.Query["Lang"], "Ja", StringComparison.OrdinalIgnoreCase) ? "ja" : "en";
        return Page($"{name}.{lang}.html");
    }

    static IResult OtherApps(HttpRequest request) =>
        request.Query["Name"] == OtherAppsName ? Page("otherapps.html") : NotFound();

    static IResult Privacy(string lang, HttpRequest request)
    {
        if (Array.IndexOf(PrivacyPages, lang) < 0) return NotFound();
        // The page's address is the folder; relative links on it resolve against that.
        if (!request.Path.Value!.EndsWith('/')) return Results.Redirect($"/appli/privacy/{lang}/");
        return Page($"privacy.{lang}.html");
    }

    static IResult Page(string resource)
    {
        string? html = Cache.GetOrAdd(resource, Load);
        return html is null ? NotFound() : Results.Text(html, "text/html; charset=utf-8", Encoding.UTF8);
    }

    static string? Load(string resource)
    {
        using var stream = typeof(PageEndpoints).Assembly.GetManifestResourceStream("pages/" + resource);
        if (stream is null) return null;
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    static IResult NotFound() => Results.Text(
        HtmlFrame.Wrap("en", "Page not found", "<p>There is no page at this address.</p>"),
        "text/html; charset=utf-8", Encoding.UTF8, StatusCodes.Status404NotFound);
}
