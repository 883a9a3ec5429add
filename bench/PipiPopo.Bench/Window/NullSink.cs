using System.Diagnostics;

namespace PipiPopo.Bench.Window;

/// <summary>
/// A PulseAudio daemon of the benchmark's own with one null sink: a clocked device that takes the sound and plays
/// it nowhere, as a desktop's sound server does with a real card. Its socket, cookie and settings live in a
/// folder of its own, so the user's own sound server, if any, is left alone. Null when pulseaudio is not installed.
/// </summary>
internal sealed class NullSink : IDisposable
{
    readonly Process daemon;
    readonly string folder;

    NullSink(Process daemon, string folder, string socket)
    {
        this.daemon = daemon;
        this.folder = folder;
        Environment = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + socket, ["PULSE_RUNTIME_PATH"] = folder };
    }

    /// <summary>What a program needs in its environment to play to this sink.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    public static NullSink? Start()
    {
        string? program = Find("pulseaudio");
        if (program is null) return null;
        string folder = Directory.CreateTempSubdirectory("pipipopo-pulse-").FullName;
        string socket = Path.Combine(folder, "native");
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[]
        {
            "--daemonize=no", "-n", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--log-target=stderr",
            "--load=module-null-sink sink_name=bench",
            $"--load=module-native-protocol-unix auth-anonymous=1 socket={socket}",
        })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = folder;
        psi.Environment["XDG_CONFIG_HOME"] = folder;
        psi.Environment["XDG_RUNTIME_DIR"] = folder;
        psi.Environment["PULSE_RUNTIME_PATH"] = folder;
        psi.Environment.Remove("DISPLAY");
        var p = Process.Start(psi) ?? throw new InvalidOperationException("pulseaudio did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (p.HasExited || clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                if (!p.HasExited) p.Kill();
                Directory.Delete(folder, recursive: true);
                throw new InvalidOperationException("pulseaudio did not open its socket");
            }
            Thread.Sleep(50);
        }
        return new NullSink(p, folder, socket);
    }

    static string? Find(string name)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    public void Dispose()
    {
        if (!daemon.HasExited) daemon.Kill();
        daemon.WaitForExit();
        daemon.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
