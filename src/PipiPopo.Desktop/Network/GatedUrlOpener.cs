using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Panels;

namespace PipiPopo.Desktop.Network;

/// <summary>
/// The opener the game and the web panel use: with the gate on, an address that would leave the window waits
/// behind the grown-ups' panel and goes to the system opener only once the panel is passed; "Cancel" drops it.
/// An address the system opener refuses anyway goes straight to it, to be refused and logged there, with no
/// panel in between. With the gate off the opener is the system opener itself.
/// </summary>
internal sealed class GatedUrlOpener(IUrlOpener inner, Func<Scene?> scene, IDeviceInfo device, IDebugLog log, bool on,
    Func<int, int, int>? random = null) : IUrlOpener
{
    public const string SettingName = "ParentalGate";

    readonly Func<int, int, int> random = random ?? Random.Shared.Next;
    ParentalGate? open;

    /// <summary>The panel is up: what is drawn over the scene (the web panel) stands back for it.</summary>
    public bool Asking => open is { IsClosed: false };

    public void Open(string url)
    {
        if (!on || !UrlOpener.TryValidate(url, out _, out _))
        {
            inner.Open(url);
            return;
        }
        // One question at a time: a second address while the panel is up is the same tap again, or a stray one.
        if (Asking)
        {
            log.Log($"grown-ups' gate: already asking; not opened {LogAddress(url)}");
            return;
        }
        if (scene() is not { } s)
        {
            log.Log($"grown-ups' gate: the app is not running yet; not opened {LogAddress(url)}");
            return;
        }
        log.Log($"grown-ups' gate: asking before {LogAddress(url)}");
        open = ParentalGate.Show(s, device.Japanese, random, passed =>
        {
            open = null;
            if (passed)
            {
                log.Log("grown-ups' gate: passed");
                inner.Open(url);
            }
            else log.Log($"grown-ups' gate: cancelled; not opened {LogAddress(url)}");
        });
    }

    /// <summary>The back key cancels the panel, as "Cancel" does.</summary>
    public bool Dismiss()
    {
        if (!Asking) return false;
        open!.Cancel();
        return true;
    }

    // A shared text or mail body may be long; the host names where it goes.
    static string LogAddress(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u)
        ? u.Scheme == Uri.UriSchemeMailto ? "mailto:" + (u.UserInfo.Length > 0 ? u.UserInfo + "@" + u.Host : "") : u.GetLeftPart(UriPartial.Path)
        : "";
}
