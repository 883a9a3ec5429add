using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Device;

/// <summary>
/// The desktop's wish for less motion, read at start and again every few seconds on the thread pool, so a change
/// in the system's settings reaches the game while it runs. On Linux and the BSDs the desktop portal's
/// org.freedesktop.appearance reduced-motion, else GNOME's enable-animations; on Windows the client-area animation
/// setting; on macOS the reduce-motion setting. Each program is run with fixed arguments, never through a shell; a
/// program that is not there is not tried again, and when none is left the reading stops.
/// </summary>
internal sealed partial class SystemMotion : IMotionPreference, IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);
    static readonly TimeSpan ProgramWait = TimeSpan.FromSeconds(2);

    readonly IDebugLog log;
    readonly Timer timer;
    readonly List<Reader> readers;
    int reading;
    // -1 unknown, 0 motion allowed, 1 less motion.
    volatile int state = -1;

    /// <summary>One way to ask: a program and its arguments, and how its answer reads.</summary>
    internal sealed record Reader(string Program, string[] Arguments, Func<string, bool?> Parse);

    public SystemMotion(IDebugLog log)
    {
        this.log = log;
        readers = ReadersForThisSystem();
        timer = new Timer(_ => Read(), null, TimeSpan.Zero, Interval);
    }

    public bool? ReducedMotion => state switch { 0 => false, 1 => true, _ => null };

    static List<Reader> ReadersForThisSystem()
    {
        if (OperatingSystem.IsMacOS())
            return [new("defaults", ["read", "com.apple.universalaccess", "reduceMotion"], ParseMacDefaults)];
        if (OperatingSystem.IsWindows()) return [];
        return
        [
            new("gdbus", ["call", "--session", "--dest", "org.freedesktop.portal.Desktop", "--object-path", "/org/freedesktop/portal/desktop",
                "--method", "org.freedesktop.portal.Settings.ReadOne", "org.freedesktop.appearance", "reduced-motion"], ParsePortal),
            new("gsettings", ["get", "org.gnome.desktop.interface", "enable-animations"], ParseGnomeAnimations),
        ];
    }

    void Read()
    {
        if (Interlocked.Exchange(ref reading, 1) == 1) return;
        try
        {
            bool? now = OperatingSystem.IsWindows() ? WindowsReducedMotion() : FirstAnswer();
            int next = now switch { false => 0, true => 1, null => -1 };
            if (next != state) log.Log($"system motion: {(now is null ? "no setting" : now.Value ? "less motion" : "motion allowed")}");
            state = next;
            if (!OperatingSystem.IsWindows() && readers.Count == 0) timer.Change(Timeout.Infinite, Timeout.Infinite);
        }
        finally
        {
            Volatile.Write(ref reading, 0);
        }
    }

    bool? FirstAnswer()
    {
        foreach (var reader in readers.ToArray())
        {
            var (found, output) = Run(reader.Program, reader.Arguments);
            if (!found)
            {
                readers.Remove(reader);
                continue;
            }
            if (output is not null && reader.Parse(output) is { } answer) return answer;
        }
        return null;
    }

    /// <summary>Runs a program to its end; not found when it is not there, no output when it failed or took too long.</summary>
    static (bool Found, string? Output) Run(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start);
            if (p is null) return (false, null);
            p.StandardInput.Close();
            var output = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(ProgramWait))
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                return (true, null);
            }
            return (true, p.ExitCode == 0 ? output.GetAwaiter().GetResult() : null);
        }
        catch (Win32Exception)
        {
            return (false, null);
        }
    }

    /// <summary>The portal's answer, "(&lt;uint32 1&gt;,)": 1 asks for less motion, 0 has no wish.</summary>
    internal static bool? ParsePortal(string output) =>
        PortalValue().Match(output) is { Success: true } m ? m.Groups[1].Value switch { "0" => false, "1" => true, _ => null } : null;

    /// <summary>GNOME's "true" allows animations; "false" asks for none.</summary>
    internal static bool? ParseGnomeAnimations(string output) => output.Trim() switch { "true" => false, "false" => true, _ => null };

    /// <summary>macOS's "1" asks for less motion; "0" allows it.</summary>
    internal static bool? ParseMacDefaults(string output) => output.Trim() switch { "1" => true, "0" => false, _ => null };

    [GeneratedRegex(@"uint32 (\d+)")]
    private static partial Regex PortalValue();

    static bool? WindowsReducedMotion()
    {
        if (!OperatingSystem.IsWindows()) return null;
        int animate = 0;
        return SystemParametersInfoW(GetClientAreaAnimation, 0, ref animate, 0) ? animate == 0 : null;
    }

    const uint GetClientAreaAnimation = 0x1042;

    [LibraryImport("user32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SystemParametersInfoW(uint action, uint param, ref int value, uint winIni);

    public void Dispose() => timer.Dispose();
}
