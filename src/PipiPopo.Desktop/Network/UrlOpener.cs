using System.ComponentModel;
using System.Diagnostics;
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Window;

namespace PipiPopo.Desktop.Network;

/// <summary>
/// Opens web and mail addresses with the OS's handler. Only absolute http, https and mailto addresses pass, a
/// mailto only with the fields subject, body and cc; anything else is logged and dropped, because the handler would also run files and scripts. The address is
/// handed over as one argument of the handler, never through a shell.
/// </summary>
internal sealed class UrlOpener(IDebugLog log, Action<ProcessStartInfo>? start = null) : IUrlOpener
{
    readonly Action<ProcessStartInfo> start = start ?? StartDetached;

    public void Open(string url)
    {
        if (!TryValidate(url, out var uri, out var reason))
        {
            log.Warn($"not opened: {reason}");
            return;
        }
        var psi = HandlerFor(uri);
        try
        {
            start(psi);
            log.Log($"opened {uri.AbsoluteUri}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            log.Warn($"could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    public static bool TryValidate(string? url, out Uri uri, out string reason)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url))
        {
            reason = "empty address";
            return false;
        }
        foreach (char c in url)
            if (char.IsControl(c))
            {
                reason = "address with control characters";
                return false;
            }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed))
        {
            reason = $"not an absolute address: {url}";
            return false;
        }
        bool web = parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps;
        if (!web && parsed.Scheme != Uri.UriSchemeMailto)
        {
            reason = $"scheme '{parsed.Scheme}' is not allowed: {url}";
            return false;
        }
        if (web && string.IsNullOrEmpty(parsed.Host))
        {
            reason = $"web address without a host: {url}";
            return false;
        }
        if (!web && MailFieldNotAllowed(parsed) is { } field)
        {
            reason = $"mail field '{Messages.Cut(field)}' is not allowed: {Messages.Cut(url)}";
            return false;
        }
        uri = parsed;
        reason = "";
        return true;
    }

    // A mail app may act on any field it knows: attach= or attachment= make some attach a local file, to= and bcc=
    // add hidden receivers. A mail address opens with these fields only.
    static readonly string[] MailFields = ["subject", "body", "cc"];

    static string? MailFieldNotAllowed(Uri mail)
    {
        var query = mail.Query.TrimStart('?');
        if (query.Length == 0) return null;
        foreach (var pair in query.Split('&'))
        {
            int eq = pair.IndexOf('=');
            // Decoded, so that an encoded name ("%61ttach") is seen as the mail app will see it.
            var name = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]).Trim();
            if (name.Length == 0 && eq < 0) continue;
            if (!MailFields.Contains(name, StringComparer.OrdinalIgnoreCase)) return name;
        }
        return null;
    }

    /// <summary>The OS's opener with the address as its single argument.</summary>
    public static ProcessStartInfo HandlerFor(Uri uri)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        // Standard input is not inherited: with --control it carries the test commands.
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardInput = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    static void StartDetached(ProcessStartInfo psi)
    {
        // The handler hands the address to the browser and exits; nobody waits for it.
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{psi.FileName} did not start");
        if (psi.RedirectStandardInput) p.StandardInput.Close();
    }
}
