namespace PipiPopo.Platform.Services;

/// <summary>The platform's debug log: plain text lines.</summary>
public interface IDebugLog
{
    void Log(string line);

    /// <summary>
    /// A line the person at the computer should see too: something went wrong or was set aside. A log that
    /// makes no difference takes it as any other line.
    /// </summary>
    void Warn(string line) => Log(line);
}
