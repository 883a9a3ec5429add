using System.Diagnostics;

namespace PipiPopo.Desktop.Tests.Window;

/// <summary>
/// An X display for window tests: the one in DISPLAY for the first collection that asks (so a developer can
/// watch), else an Xvfb of our own. Each window collection has its own.
/// </summary>
public sealed class XDisplay : IDisposable
{
    const int FirstDisplay = 90;
    readonly Process? xvfb;
    static int made;

    public XDisplay()
    {
        var inherited = Environment.GetEnvironmentVariable("DISPLAY");
        // The pointer and keyboard are the display's: two collections on one display would move each other's.
        if (!string.IsNullOrEmpty(inherited) && Interlocked.Increment(ref made) == 1)
        {
            Name = inherited;
            return;
        }
        var server = Tools.Which("Xvfb") ?? throw new InvalidOperationException("no DISPLAY and no Xvfb on PATH (apt-get install xvfb)");
        // Collections start side by side: two servers racing for one number could both seem to answer on it.
        lock (Starting)
            (xvfb, Name) = StartServer(server);
    }

    static readonly object Starting = new();

    static (Process, string) StartServer(string server)
    {
        for (int n = FirstDisplay; n < FirstDisplay + 100; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(server) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // No reset when the last client leaves: a session starting just then would be turned away.
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // The socket appears before the server takes clients: wait until one gets an answer.
            while (DateTime.UtcNow < deadline && !p.HasExited && !Answers(":" + n)) Thread.Sleep(50);
            // The server that answers must be ours: its lock file names the process that holds the number.
            if (!p.HasExited && Answers(":" + n) && HeldBy(n, p.Id)) return (p, ":" + n);
            // Another server took the number meanwhile, or this one failed: try the next.
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("Xvfb did not start on any display number");
    }

    static bool HeldBy(int display, int pid)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{display}-lock").Trim(), out int holder) && holder == pid;
        }
        catch (IOException)
        {
            return false;
        }
    }

    static bool Answers(string display)
    {
        if (!File.Exists("/tmp/.X11-unix/X" + display[1..])) return false;
        try
        {
            Tools.Run("xdotool", ["getdisplaygeometry"], display, timeoutMs: 5000);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>The DISPLAY value, ":91".</summary>
    public string Name { get; }

    public void Dispose()
    {
        if (xvfb is null) return;
        if (!xvfb.HasExited)
        {
            // A terminated server removes its lock and socket; a killed one leaves them and uses up a number.
            try
            {
                Tools.Run("kill", ["-TERM", xvfb.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            }
            catch (InvalidOperationException)
            {
            }
            if (!xvfb.WaitForExit(5000)) xvfb.Kill();
        }
        xvfb.Dispose();
    }
}

/// <summary>
/// Window tests on a display of their own, one at a time. The window tests are split in two such collections,
/// which run side by side, each on its own display.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "window";
}

/// <summary>The other half of the window tests, beside <see cref="WindowCollection"/> on a second display.</summary>
[CollectionDefinition(Name)]
public sealed class SecondWindowCollection : ICollectionFixture<XDisplay>
{
    public const string Name = "window-2";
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
        else if (!Directory.Exists(Path.Combine(PipiPopo.Hosting.AssetRoot.Locate(), "Cards")))
            Skip = "the content folder assets/ is not there yet";
    }
}
