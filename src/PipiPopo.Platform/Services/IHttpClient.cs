namespace PipiPopo.Platform.Services;

/// <summary>
/// Sends requests and hands back a <see cref="HttpRequest"/> that ends on its own. The caller polls it on the
/// main loop and aborts it when its own time-out, counted in app time, is over; the client keeps no clock.
/// </summary>
public interface IHttpClient
{
    HttpRequest Get(string url);

    /// <summary>A form POST (application/x-www-form-urlencoded) with the fields in the order given.</summary>
    HttpRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields);
}
