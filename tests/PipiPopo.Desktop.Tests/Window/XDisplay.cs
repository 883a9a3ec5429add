using System.Diagnostics;

namespace PipiPopo.Desktop.Tests.Window;

/// <summary>
/// The X display the window tests use: the one in DISPLAY, or an Xvfb of our own when there is none. Shared by
/// every window test through <see cref="WindowCollection"/>.
/// </summary>
public sealed class XDisplay : IDisposable
{
    const int FirstDisplay = 90;
    readonly Process? xvfb;

    public XDisplay()
    {
        var inherited = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(inherited))
        {
            Name = inherited;
            return;
        }
        var server = Tools.Which("Xvfb") ?? throw new InvalidOperationException("no DISPLAY and no Xvfb on PATH (apt-get install xvfb)");
        for (int n = FirstDisplay; n < FirstDisplay + 100; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(server) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                xvfb = p;
                Name = ":" + n;
                return;
            }
            // Another server took the number meanwhile, or this one failed: try the next.
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("Xvfb did not start on any display number");
    }

    /// <summary>The DISPLAY value, ":91".</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (xvfb is null) return;
        if (!xvfb.HasExited)
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        xvfb.Dispose();
    }
}

/// <summary>Every window test: one at a time, on one display.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "window";
}

/// <summary>
/// A window test. Away from CI it is skipped, with the reason, when the machine cannot show a window or lacks
/// the tools or the content; with CI=true it always runs, so a missing display fails instead of hiding.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Tools.InCi) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && Tools.Which("Xvfb") is null)
            Skip = "no X display: set DISPLAY or install xvfb";
        else if (Tools.Which("xdotool") is null)
            Skip = "xdotool is not installed";
        else if (!Directory.Exists(Path.Combine(PipiPopo.Shell.AssetRoot.Locate(), "Cards")))
            Skip = "the content folder assets/ is not there yet";
    }
}
