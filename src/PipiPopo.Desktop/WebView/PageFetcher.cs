using System.Net;
using System.Net.Http.Headers;
using StbImageSharp;
using PipiPopo.Desktop.Network;

namespace PipiPopo.Desktop.WebView;

/// <summary>
/// Loads a page and its pictures with plain GETs: http and https only, nothing kept on disk, no cookies, a time-out
/// and a size limit on every transfer. Whatever goes wrong ends in the friendly error page, never an exception.
/// </summary>
public sealed class PageFetcher(HttpClient http, TimeSpan timeout, long maxBytes = PageFetcher.DefaultMaxBytes, TimeSpan? readBudget = null)
{
    public const long DefaultMaxBytes = 2 * 1024 * 1024;
    /// <summary>How long reading one page into blocks may take; a page that needs longer is shown as too complex.</summary>
    public static readonly TimeSpan DefaultReadBudget = TimeSpan.FromSeconds(3);
    readonly TimeSpan readBudget = readBudget ?? DefaultReadBudget;
    public const int MaxImages = 16;
    const int MaxImageSide = 4096;
    /// <summary>Decoded pictures of one page take at most this many pixels (RGBA, so four bytes each).</summary>
    public const long MaxPagePixels = 12L * 1024 * 1024;

    /// <summary>An HTTP client for pages: no cookies, a few redirects, no caching (the client has none).</summary>
    public static HttpClient CreateClient() => new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    public async Task<FetchedPage> FetchAsync(string url, bool japanese, CancellationToken cancel)
    {
        if (!LinkPolicy.CanLoad(url, out var uri)) return Failed(null, LoadFailure.NotAllowed, 0, japanese);
        var (body, failure, status) = await GetAsync(uri, cancel).ConfigureAwait(false);
        if (failure != LoadFailure.None) return Failed(uri, failure, status, japanese);
        PageModel model;
        using (var reading = CancellationTokenSource.CreateLinkedTokenSource(cancel))
        {
            reading.CancelAfter(readBudget);
            try
            {
                model = await HtmlReader.ReadAsync(HttpBody.DecodeHtml(body!.Value.Bytes, body.Value.Type), uri, reading.Token,
                    async sheets =>
                    {
                        // The reading budget is for reading; the sheets' transfer has the time-out of a transfer.
                        reading.CancelAfter(Timeout.InfiniteTimeSpan);
                        var texts = await SheetsAsync(sheets, cancel).ConfigureAwait(false);
                        reading.CancelAfter(readBudget);
                        return texts;
                    }).ConfigureAwait(false);
            }
            catch (PageTooComplexException)
            {
                return Failed(uri, LoadFailure.TooComplex, status, japanese);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return Failed(uri, LoadFailure.TooComplex, status, japanese);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                return Failed(uri, LoadFailure.Unreadable, status, japanese);
            }
        }
        // The pictures share one deadline, so a slow picture delays the page by one time-out at most; a picture
        // that misses it is left out.
        using var pictures = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        pictures.CancelAfter(timeout);
        var files = await Task.WhenAll(model.Images.Take(MaxImages).Select(i => ImageAsync(i, pictures.Token))).ConfigureAwait(false);
        cancel.ThrowIfCancellationRequested();
        var images = new DecodedImage?[files.Length];
        long budget = MaxPagePixels;
        for (int i = 0; i < files.Length; i++) images[i] = Decode(files[i], ref budget);
        return new FetchedPage(uri, model, LoadFailure.None, status, images);
    }

    /// <summary>A page's linked style sheets, fetched side by side under one deadline; one that fails or misses it is null.</summary>
    async Task<IReadOnlyList<string?>> SheetsAsync(IReadOnlyList<Uri> sheets, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        var got = await Task.WhenAll(sheets.Select(async s =>
        {
            try
            {
                var (body, failure, _) = await GetAsync(s, deadline.Token).ConfigureAwait(false);
                return failure == LoadFailure.None ? HttpBody.Decode(body!.Value.Bytes, body.Value.Type) : null;
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return null;
            }
        })).ConfigureAwait(false);
        cancel.ThrowIfCancellationRequested();
        return got;
    }

    public static FetchedPage Failed(Uri? uri, LoadFailure failure, int status, bool japanese) =>
        new(uri, HtmlReader.Read(ErrorPage.Html(failure, status, japanese), uri ?? new Uri("about:blank")), failure, status, []);

    async Task<byte[]?> ImageAsync(Uri uri, CancellationToken cancel)
    {
        ((byte[] Bytes, MediaTypeHeaderValue? Type)? Body, LoadFailure Failure, int Status) got;
        try
        {
            got = await GetAsync(uri, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        return got.Failure == LoadFailure.None ? got.Body!.Value.Bytes : null;
    }

    /// <summary>A PNG or JPEG decoded, if it is one and its pixels fit what is left of the page's budget.</summary>
    static DecodedImage? Decode(byte[]? file, ref long budget)
    {
        if (file is null) return null;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(file));
            if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxImageSide || i.Height > MaxImageSide) return null;
            long pixels = (long)i.Width * i.Height;
            if (pixels > budget) return null;
            var image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha);
            budget -= pixels;
            return new DecodedImage(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            return null;
        }
    }

    async Task<((byte[] Bytes, MediaTypeHeaderValue? Type)? Body, LoadFailure Failure, int Status)> GetAsync(Uri uri, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return (null, LoadFailure.HttpStatus, status);
            var bytes = await HttpBody.ReadLimited(response.Content, maxBytes, limit.Token).ConfigureAwait(false);
            if (bytes is null) return (null, LoadFailure.TooLarge, status);
            return ((bytes, response.Content.Headers.ContentType), LoadFailure.None, status);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return (null, LoadFailure.TimedOut, 0);
        }
        catch (HttpRequestException e)
        {
            return (null, e.StatusCode is { } code ? LoadFailure.HttpStatus : LoadFailure.Refused, (int?)e.StatusCode ?? 0);
        }
        catch (IOException)
        {
            return (null, LoadFailure.Refused, 0);
        }
    }
}
