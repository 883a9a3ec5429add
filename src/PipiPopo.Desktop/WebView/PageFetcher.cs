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

    /// <summary>How long after the page itself its style sheets may take; one later than this is read without.</summary>
    public static readonly TimeSpan DefaultSheetWait = TimeSpan.FromSeconds(2);
    public TimeSpan SheetWait { get; init; } = DefaultSheetWait;

    /// <summary>
    /// Loads a page, reads it and fetches its pictures. Its text never waits for its style sheets: when they have
    /// not all come by the time its pictures have, the page arrives read without them, and <see cref="FetchedPage.Styled"/>
    /// brings it read with them once they come (within <see cref="SheetWait"/> of the page).
    /// </summary>
    public async Task<FetchedPage> FetchAsync(string url, bool japanese, CancellationToken cancel)
    {
        if (!LinkPolicy.CanLoad(url, out var uri)) return Failed(null, LoadFailure.NotAllowed, 0, japanese);
        var (body, failure, status) = await GetAsync(uri, cancel).ConfigureAwait(false);
        if (failure != LoadFailure.None) return Failed(uri, failure, status, japanese);
        ParsedPage? parsed = null;
        Task<IReadOnlyList<string?>>? sheets = null;
        PageModel model;
        try
        {
            using (var reading = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                reading.CancelAfter(readBudget);
                parsed = await HtmlReader.ParseAsync(HttpBody.DecodeHtml(body!.Value.Bytes, body.Value.Type), uri, reading.Token).ConfigureAwait(false);
                if (parsed.Sheets.Count > 0) sheets = SheetsAsync(parsed.Sheets, cancel);
                model = await parsed.ReadAsync(sheets is { IsCompletedSuccessfully: true } ? sheets.Result : [], japanese, reading.Token).ConfigureAwait(false);
            }
            var images = await PicturesAsync(model, cancel).ConfigureAwait(false);
            if (sheets is null) return new FetchedPage(uri, model, LoadFailure.None, status, images);
            if (sheets.IsCompleted)
            {
                // The sheets came while the pictures did: one reading with them, and the page arrives as it looks.
                FetchedPage? styled = null;
                try
                {
                    styled = await StyledAsync(parsed, sheets, images, japanese, cancel).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    // A second reading over its budget leaves the page read without its sheets.
                }
                return styled ?? new FetchedPage(uri, model, LoadFailure.None, status, images);
            }
            var kept = parsed;
            parsed = null;
            return new FetchedPage(uri, model, LoadFailure.None, status, images) { Styled = LaterAsync(kept, sheets, images, japanese, cancel) };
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
        finally
        {
            parsed?.Dispose();
        }

        async Task<FetchedPage?> StyledAsync(ParsedPage page, Task<IReadOnlyList<string?>> texts, IReadOnlyList<DecodedImage?> images, bool ja, CancellationToken token)
        {
            var got = await texts.ConfigureAwait(false);
            if (got.All(t => t is null)) return null;
            using var reading = CancellationTokenSource.CreateLinkedTokenSource(token);
            reading.CancelAfter(readBudget);
            var styled = await page.ReadAsync(got, ja, reading.Token).ConfigureAwait(false);
            // The same pictures by the same numbers; one only this reading shows was never fetched and shows its words.
            var all = images.Concat(Enumerable.Repeat<DecodedImage?>(null, Math.Max(0, styled.Images.Count - images.Count))).ToArray();
            return new FetchedPage(uri, styled, LoadFailure.None, status, all);
        }

        async Task<FetchedPage?> LaterAsync(ParsedPage page, Task<IReadOnlyList<string?>> texts, IReadOnlyList<DecodedImage?> images, bool ja, CancellationToken token)
        {
            try
            {
                return await StyledAsync(page, texts, images, ja, token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
            {
                // A second reading that fails or runs out of time leaves the page as it first arrived.
                return null;
            }
            finally
            {
                page.Dispose();
            }
        }
    }

    /// <summary>
    /// Fetches and decodes a page's pictures: at most <see cref="MaxImages"/> files, all under one deadline, so a
    /// slow picture delays the page by one time-out at most (one that misses it is left out); its inline figures
    /// are drawn from their markup.
    /// </summary>
    async Task<DecodedImage?[]> PicturesAsync(PageModel model, CancellationToken cancel)
    {
        using var pictures = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        pictures.CancelAfter(timeout);
        int fetched = 0;
        var files = await Task.WhenAll(model.Images.Select((address, i) =>
            model.Figures.ContainsKey(i) || fetched++ >= MaxImages ? Task.FromResult<byte[]?>(null) : ImageAsync(address, pictures.Token))).ConfigureAwait(false);
        cancel.ThrowIfCancellationRequested();
        var images = new DecodedImage?[files.Length];
        long budget = MaxPagePixels;
        for (int i = 0; i < files.Length; i++)
            images[i] = model.Figures.TryGetValue(i, out var figure) ? SvgPicture.Draw(figure, ref budget) : Decode(files[i], ref budget);
        return images;
    }

    /// <summary>
    /// A page's linked style sheets, fetched side by side until <see cref="SheetWait"/> has passed; one that fails,
    /// is sent anywhere but http or https, or misses the wait is null.
    /// </summary>
    async Task<IReadOnlyList<string?>> SheetsAsync(IReadOnlyList<Uri> sheets, CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(SheetWait);
        var got = await Task.WhenAll(sheets.Select(async s =>
        {
            try
            {
                var (body, failure, _) = await GetAsync(s, deadline.Token).ConfigureAwait(false);
                return failure == LoadFailure.None ? HttpBody.Decode(body!.Value.Bytes, body.Value.Type) : null;
            }
            catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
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

    /// <summary>A PNG, JPEG or SVG file decoded, if it is one and its pixels fit what is left of the page's budget.</summary>
    static DecodedImage? Decode(byte[]? file, ref long budget)
    {
        if (file is null) return null;
        if (SvgPicture.Looks(file)) return SvgPicture.Draw(HttpBody.Decode(file, null), ref budget);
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
