namespace PipiPopo.Platform.Services;

/// <summary>The platform's debug log: plain text lines.</summary>
public interface IDebugLog
{
    void Log(string line);
}
