/*
 * Looks up and runs the helper programs that the window tests call, such as xdotool. Which
 * searches PATH and leaves a missing program to its caller as null. Run starts one process, waits
 * for it within a time limit and turns a timeout or a non-zero exit code into an exception, so a
 * returned string means the program succeeded.
 */
using System.Diagnostics;

namespace PipiPopo.Testing.Window;

/// <summary>The outside programs the window tests drive, found on PATH.</summary>
public static class Tools
{
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would combine to the bare program name and match a file in the
            // current directory.
            if (dir.Length == 0) continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Runs a program to its end and returns its standard output; a failure throws with its error output.</summary>
    public static string Run(string program, IEnumerable<string> args, string? display = null, int timeoutMs = 10_000)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        p.StandardInput.Close();
        // Both pipes are drained while the program runs: one left unread could fill up, block the
        // program and end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish in {timeoutMs} ms");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result.Trim()}");
        return stdout.Result;
    }
}
