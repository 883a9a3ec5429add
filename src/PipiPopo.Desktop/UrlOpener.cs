using System.ComponentModel;
using System.Diagnostics;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop;

/// <summary>
/// Opens web and mail addresses with the OS's handler. Only absolute http, https and mailto addresses pass;
/// anything else is logged and dropped, because the handler would also run files and scripts. The address is
/// handed over as one argument of the handler, never through a shell.
/// </summary>
internal sealed class UrlOpener(IDebugLog log, Action<ProcessStartInfo>? start = null) : IUrlOpener
{
    readonly Action<ProcessStartInfo> start = start ?? StartDetached;

    public void Open(string url)
    {
        if (!TryValidate(url, out var uri, out var reason))
        {
            log.Log($"not opened: {reason}");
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
            log.Log($"could not open {uri.AbsoluteUri}: {e.Message}");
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
        uri = parsed;
        reason = "";
        return true;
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
