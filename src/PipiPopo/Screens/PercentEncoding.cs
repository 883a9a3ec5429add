/*
 * Escapes text for a URL by walking its UTF-8 bytes, so a character outside ASCII yields several
 * escapes: é becomes %C3%A9.
 */
using System.Text;

namespace PipiPopo.Screens;

/// <summary>RFC 3986 percent-encoding: unreserved ASCII stays, every other UTF-8 byte becomes %XX in upper case.</summary>
public static class PercentEncoding
{
    public static string Encode(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (byte b in bytes)
        {
            bool unreserved = b is >= (byte)'A' and <= (byte)'Z' or >= (byte)'a' and <= (byte)'z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'-' or (byte)'.' or (byte)'_' or (byte)'~';
            // Unreserved bytes are ASCII, so the cast gives the same character; a space, byte 32,
            // becomes %20.
            if (unreserved) sb.Append((char)b);
            else sb.Append('%').Append(b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
