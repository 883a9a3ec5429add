/*
 * Runs the server program as a child process and collects what it prints. The constructor wires
 * the handlers, starts the process and begins reading both streams; a line that reports the
 * listening address completes Address, and an early exit makes it fail. The handlers run on other
 * threads, so each text buffer is used only under its own lock. Callers dispose the object, which
 * kills a process still running.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace PipiPopo.AppInfoServer.Tests;

/// <summary>The standalone server as its own process (the program the tests' build copied beside them).</summary>
public sealed partial class ServerProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new(), errors = new();
    /// <summary>
    /// Completed from the process's callbacks; the flag keeps a waiting test from continuing on
    /// their thread and holding up further output.
    /// </summary>
    readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    ServerProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        // The dotnet host takes the program's path as its first argument, and what follows goes to
        // the program.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PipiPopo.AppInfoServer.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // An inherited value could change where the server listens. It is removed before the
        // caller's variables are added, so a test can still set it on purpose.
        psi.Environment.Remove("ASPNETCORE_URLS");
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data is null) return;
            lock (output) output.Append(e.Data).Append('\n');
            // The pattern stops at a comma or blank, so the first address of a list is taken;
            // TrySetResult ignores later matches.
            if (Listening().Match(e.Data) is { Success: true } m) listening.TrySetResult(new Uri(m.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors) errors.Append(e.Data).Append('\n');
        };
        // Lets Address fail at once, with the error text, in place of running into its 60-second
        // limit. After the address is known this has no effect.
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException($"the server exited with {process.ExitCode}: {Errors}"));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    [GeneratedRegex(@"appinfo: listening on (http://[^,\s]+)")]
    private static partial Regex Listening();

    public static ServerProcess Start(params string[] args) => new(args, null);

    public static ServerProcess Start(IReadOnlyDictionary<string, string> environment, params string[] args) => new(args, environment);

    /// <summary>The address, once the server says it listens.</summary>
    public Task<Uri> Address => listening.Task.WaitAsync(TimeSpan.FromSeconds(60));

    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    public string Errors
    {
        get
        {
            lock (errors) return errors.ToString();
        }
    }

    public int Id => process.Id;

    /// <summary>Waits for the exit and for the last of its output.</summary>
    public async Task<int> Exited()
    {
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        // The overload without a timeout also waits until the redirected streams are drained, so
        // Output and Errors are complete when tests read them next.
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Kill() => process.Kill(entireProcessTree: true);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            // Kill does not wait for the end; callers delete the server's data folder right after
            // this.
            process.WaitForExit();
        }
        process.Dispose();
    }

    static string DotnetHost()
    {
        // Tries the host named by the SDK if that file exists, then the current process if it is
        // dotnet itself, and last a plain "dotnet" found through the search path.
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
