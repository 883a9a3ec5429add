namespace PipiPopo.Desktop.Tests;

/// <summary>
/// Cases whose files must be unreadable: run as root (who reads anything), they need a child as the user nobody;
/// skipped, saying why, where there is no such user or no way to become it.
/// </summary>
public sealed class UnprivilegedTheoryAttribute : TheoryAttribute
{
    public UnprivilegedTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
        else if (Environment.UserName == "root" && Unprivileged.WhyNot is { } why) Skip = why;
    }
}
