namespace PipiPopo.Desktop.Tests;

/// <summary>
/// Cases whose files must be unreadable: run as root (who reads anything), they need a child as the user nobody
/// that can reach the test's programs; skipped, saying why, where there is none.
/// </summary>
public sealed class UnprivilegedTheoryAttribute : TheoryAttribute
{
    public UnprivilegedTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
        else if (Environment.UserName == "root" && WhyNotNobody() is { } why) Skip = why;
    }

    static string? WhyNotNobody()
    {
        try
        {
            var (code, err) = DamagedDataFolderTests.Run("setpriv", "--reuid", $"{DamagedDataFolderTests.Nobody}", "--regid", $"{DamagedDataFolderTests.Nobody}", "--clear-groups", "--",
                "test", "-r", Path.Combine(AppContext.BaseDirectory, "PipiPopo.DataFolderProbe.dll"));
            return code == 0 ? null : $"no unprivileged user (nobody, 65534) can read the test's programs: {err.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"setpriv is not installed ({e.Message}), so nothing can run as an unprivileged user";
        }
    }
}
