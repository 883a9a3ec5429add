using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Panels;

namespace PipiPopo.Desktop.Network;

/// <summary>
/// The grown-ups' gate, and the opener the game and the web panel use: with the gate on, an address that would
/// leave the window waits behind the grown-ups' panel and goes to the system opener only once the panel is
/// passed; "Cancel" drops it. An address the system opener refuses anyway goes straight to it, to be refused and
/// logged there, with no panel in between. With the gate off the opener is the system opener itself. The same
/// panel stands before the grown-ups' corner and before quitting a game kept in front; wrong answers count
/// across all of them (<see cref="GateLock"/>).
/// </summary>
/// <param name="on">Whether the gate is on now (the grown-ups' setting; read at every question).</param>
internal sealed class GatedUrlOpener(IUrlOpener inner, Func<Scene?> scene, IDeviceInfo device, IDebugLog log, Func<bool> on,
    Func<int, int, int>? random = null) : IUrlOpener, IGrownUpGate
{
    public const string SettingName = "ParentalGate";

    readonly Func<int, int, int> random = random ?? Random.Shared.Next;
    readonly GateLock shut = new();
    ParentalGate? open;

    /// <summary>The panel is up: what is drawn over the scene (the web panel) stands back for it.</summary>
    public bool Asking => open is { IsClosed: false };

    public void Open(string url)
    {
        if (!on() || !UrlOpener.TryValidate(url, out _, out _))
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
        if (scene() is null)
        {
            log.Log($"grown-ups' gate: the app is not running yet; not opened {LogAddress(url)}");
            return;
        }
        log.Log($"grown-ups' gate: asking before {LogAddress(url)}");
        Show(GateReason.LeaveGame, passed =>
        {
            if (passed) inner.Open(url);
            else log.Log($"grown-ups' gate: cancelled; not opened {LogAddress(url)}");
        });
    }

    public void Ask(GateReason reason, Action<bool> answered)
    {
        if (!on())
        {
            answered(true);
            return;
        }
        if (Asking || scene() is null)
        {
            log.Log($"grown-ups' gate: {(Asking ? "already asking" : "the app is not running yet")}; not asked for {reason}");
            answered(false);
            return;
        }
        log.Log($"grown-ups' gate: asking before {reason}");
        Show(reason, passed =>
        {
            if (!passed) log.Log($"grown-ups' gate: cancelled; {reason} not let through");
            answered(passed);
        });
    }

    void Show(GateReason reason, Action<bool> answered)
    {
        open = ParentalGate.Show(scene()!, device.Japanese, reason, shut, random, passed =>
        {
            open = null;
            if (passed) log.Log("grown-ups' gate: passed");
            answered(passed);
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
