using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PipiPopo.Testing.Window;

/// <summary>
/// An X display for window tests and benchmarks: an Xvfb of our own, of a known size, whatever display the
/// machine has; the one in PIPIPOPO_TEST_DISPLAY for the first that asks, when set (so a developer can watch).
/// Each window test collection has its own.
/// </summary>
public sealed class XDisplay : IDisposable
{
    /// <summary>The screen of an Xvfb of ours.</summary>
    public const int Width = 1280, Height = 1024;
    const int FirstDisplay = 90;
    readonly Process? xvfb;
    static int made;

    XDisplay(Process xvfb, string name)
    {
        this.xvfb = xvfb;
        Name = name;
    }

    /// <summary>An Xvfb of our own whatever DISPLAY says: a measurement must not share its display with a desktop.</summary>
    public static XDisplay Own()
    {
        var server = Tools.Which("Xvfb") ?? throw new InvalidOperationException("no Xvfb on PATH (./setup installs it)");
        lock (Starting)
        {
            var (p, name) = StartServer(server);
            return new XDisplay(p, name);
        }
    }

    public XDisplay()
    {
        var inherited = Environment.GetEnvironmentVariable(WatchVariable);
        // The pointer and keyboard are the display's: two collections on one display would move each other's.
        if (!string.IsNullOrEmpty(inherited) && Interlocked.Increment(ref made) == 1)
        {
            Name = inherited;
            return;
        }
        var server = Tools.Which("Xvfb") ?? throw new InvalidOperationException("no Xvfb on PATH (./setup installs it)");
        // Collections start side by side: two servers racing for one number could both seem to answer on it.
        lock (Starting)
            (xvfb, Name) = StartServer(server);
    }

    const int SignalTerminate = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Terminate(int pid, int signal);

    /// <summary>A display to watch the tests on, instead of an Xvfb, for the first collection.</summary>
    public const string WatchVariable = "PIPIPOPO_TEST_DISPLAY";

    static readonly object Starting = new();

    static (Process, string) StartServer(string server)
    {
        for (int n = FirstDisplay; n < FirstDisplay + 100; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(server) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // No reset when the last client leaves: a session starting just then would be turned away.
            foreach (var a in new[] { ":" + n, "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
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
            // Sent by the C library itself: a minimal system has no kill program.
            _ = Terminate(xvfb.Id, SignalTerminate);
            if (!xvfb.WaitForExit(5000)) xvfb.Kill();
        }
        xvfb.Dispose();
    }
}
