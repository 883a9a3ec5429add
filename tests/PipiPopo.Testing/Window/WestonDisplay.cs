using System.Diagnostics;

namespace PipiPopo.Testing.Window;

/// <summary>
/// A Wayland compositor of the test's own: Debian's weston on its headless backend, with a runtime folder and a
/// socket of its own and no X display anywhere, so a program started on it can only open a Wayland window.
/// </summary>
public sealed class WestonDisplay : IDisposable
{
    const string SocketName = "pipipopo-test";
    readonly Process weston;

    WestonDisplay(Process weston, string runtimeDir)
    {
        this.weston = weston;
        RuntimeDir = runtimeDir;
    }

    /// <summary>XDG_RUNTIME_DIR for the programs that connect to it.</summary>
    public string RuntimeDir { get; }

    /// <summary>The environment a program needs to open its window here, and nothing of X.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["WAYLAND_DISPLAY"] = SocketName,
        ["XDG_RUNTIME_DIR"] = RuntimeDir,
        ["DISPLAY"] = "",
    };

    /// <summary>Starts weston and waits until its socket is there; null when weston is not installed.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public static WestonDisplay? Start()
    {
        if (Tools.Which("weston") is null) return null;
        string runtime = Path.Combine(Path.GetTempPath(), "pipipopo-wayland-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var psi = new ProcessStartInfo("weston")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in (string[])["--backend=headless-backend.so", "--socket=" + SocketName, "--width=1280", "--height=1024", "--idle-time=0"])
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("weston did not start");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var display = new WestonDisplay(p, runtime);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(Path.Combine(runtime, SocketName)))
        {
            if (p.HasExited || DateTime.UtcNow > deadline)
            {
                display.Dispose();
                throw new InvalidOperationException("weston did not open its socket");
            }
            Thread.Sleep(20);
        }
        return display;
    }

    public void Dispose()
    {
        try
        {
            if (!weston.HasExited)
            {
                weston.Kill(entireProcessTree: true);
                weston.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        weston.Dispose();
        try
        {
            Directory.Delete(RuntimeDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
