using System.Runtime.InteropServices;
using PipiPopo.Testing.Window;

namespace PipiPopo.Desktop.Tests;

/// <summary>
/// Runs a test's child as the user nobody. The test's own folder may lie where nobody cannot reach (a clone
/// under /root), so the child runs from a copy of what it needs in a folder of its own.
/// </summary>
internal static class Unprivileged
{
    static readonly Lazy<(int Uid, int Gid, string? Why)> user = new(FindUser);
    static readonly Lazy<string> copy = new(CopyPrograms);

    /// <summary>Why no child can run as nobody here, or null.</summary>
    public static string? WhyNot => user.Value.Why;
    public static int Uid => user.Value.Uid;
    public static int Gid => user.Value.Gid;

    /// <summary>The folder of the test's child programs, as nobody can run them.</summary>
    public static string ProgramFolder => copy.Value;

    /// <summary>setpriv's arguments that run the rest of a command line as nobody.</summary>
    public static string[] AsNobody => ["--reuid", $"{Uid}", "--regid", $"{Gid}", "--clear-groups", "--"];

    static (int, int, string?) FindUser()
    {
        var (uidCode, uid, _) = DamagedDataFolderTests.Run("id", "-u", "nobody");
        var (gidCode, gid, _) = DamagedDataFolderTests.Run("id", "-g", "nobody");
        if (uidCode != 0 || gidCode != 0 || !int.TryParse(uid, out int u) || !int.TryParse(gid, out int g))
            return (0, 0, "there is no user nobody to run as");
        try
        {
            var (code, _, err) = DamagedDataFolderTests.Run("setpriv", "--reuid", $"{u}", "--regid", $"{g}", "--clear-groups", "--",
                "test", "-x", ControlledProcess.DotnetHost());
            return code == 0 ? (u, g, null) : (u, g, $"the user nobody cannot run {ControlledProcess.DotnetHost()} {err.Trim()}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (u, g, $"setpriv is not installed ({e.Message}), so nothing can run as the user nobody");
        }
    }

    static string CopyPrograms()
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("no user nobody on Windows");
        string to = Directory.CreateTempSubdirectory("pipipopo-programs-").FullName;
        File.SetUnixFileMode(to, (UnixFileMode)0b111_101_101);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(to, recursive: true);
        string from = AppContext.BaseDirectory;
        foreach (var f in Directory.EnumerateFiles(from))
            if (f.EndsWith(".dll", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal))
                File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        string natives = Path.Combine("runtimes", "linux-" + RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant());
        foreach (var folder in (string[])["scenarios", natives])
            if (Directory.Exists(Path.Combine(from, folder)))
                foreach (var f in Directory.EnumerateFiles(Path.Combine(from, folder), "*", SearchOption.AllDirectories))
                {
                    string target = Path.Combine(to, Path.GetRelativePath(from, f));
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Copy(f, target);
                }
        // Folders made here are root's with the mode the umask left; nobody must be able to walk them.
        foreach (var d in Directory.EnumerateDirectories(to, "*", SearchOption.AllDirectories))
            File.SetUnixFileMode(d, (UnixFileMode)0b111_101_101);
        return to;
    }
}
