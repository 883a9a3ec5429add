using System.Net.Http.Headers;
using System.Text;

namespace PipiPopo.Desktop.Services;

/// <summary>Reading a reply's body for the app's requests and the web view alike: bounded, then decoded.</summary>
internal static class HttpBody
{
    /// <summary>
    /// The body, or null as soon as it proves longer than <paramref name="maxBytes"/> (by its declared length or
    /// while it arrives), so an endless or huge reply is never held whole.
    /// </summary>
    public static async Task<byte[]?> ReadLimited(HttpContent content, long maxBytes, CancellationToken token)
    {
        if (content.Headers.ContentLength is long declared && declared > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > maxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>The text in the character set the server named; UTF-8 when it named none or one we do not know.</summary>
    public static string Decode(byte[] bytes, MediaTypeHeaderValue? type)
    {
        Encoding encoding = Encoding.UTF8;
        if (type?.CharSet is { Length: > 0 } name)
        {
            try { encoding = Encoding.GetEncoding(name.Trim('"')); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(bytes);
    }
}
