/*
 * Finds an unused X display number, starts Xvfb on it and hands back its name, such as ":70", once
 * the server is ready. The caller owns the server and ends it through Dispose.
 */
using System.Diagnostics;

namespace PipiPopo.Bench.Window;

/// <summary>An Xvfb of the benchmark's own on the first free display number, ended with the benchmark.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    const int First = 70, Last = 89;
    readonly Process server;

    VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    public string Name { get; }

    public static VirtualDisplay Start(int width, int height)
    {
        for (int n = First; n <= Last; n++)
        {
            // Either trace, the socket or the lock file, marks the number as taken.
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            // The socket's appearance is the sign that clients can connect. A server that exits
            // early or stays silent for 5 s is given up, and the next number is tried.
            while (clock.Elapsed < TimeSpan.FromSeconds(5) && !p.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(p, ":" + n);
                Thread.Sleep(50);
            }
            if (!p.HasExited) p.Kill();
        }
        throw new InvalidOperationException("no free X display number for Xvfb");
    }

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        // Waits for the killed server to be gone before its handle is released.
        server.WaitForExit();
        server.Dispose();
    }
}
