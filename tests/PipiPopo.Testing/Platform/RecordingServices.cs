using PipiPopo.Platform.Services;

namespace PipiPopo.Testing.Platform;

/// <summary>Records every address the app opens.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    readonly List<string> opened = [];
    public IReadOnlyList<string> Opened => opened;
    public void Open(string url) => opened.Add(url);
}

/// <summary>One call of the share sheet.</summary>
public sealed record ShareCall(string Text, string Link, string ImagePath);

/// <summary>Records every share call.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    readonly List<ShareCall> calls = [];
    public IReadOnlyList<ShareCall> Calls => calls;
    public void Share(string text, string link, string imagePath) => calls.Add(new ShareCall(text, link, imagePath));
}

/// <summary>Writes a small stand-in PNG where a capture was asked for, so file handling is exercised.</summary>
public sealed class HeadlessScreenCapture : IScreenCapture
{
    static readonly byte[] OnePixelPng = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    readonly List<string> requests = [];
    public IReadOnlyList<string> Requests => requests;

    public void CaptureAtEndOfFrame(string path)
    {
        requests.Add(path);
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        File.WriteAllBytes(path, OnePixelPng);
    }
}

/// <summary>A leaderboard in memory: keeps every report and answers with a chosen outcome.</summary>
public sealed class MemoryLeaderboard : ILeaderboardService
{
    readonly List<(long Score, string Id)> reports = [];
    readonly List<IReadOnlyList<LeaderboardView>> shown = [];

    public bool Succeeds { get; set; } = true;
    public IReadOnlyList<(long Score, string Id)> Reports => reports;
    public IReadOnlyList<IReadOnlyList<LeaderboardView>> Shown => shown;

    public void ReportScore(long score, string leaderboardId, Action<bool> completion)
    {
        reports.Add((score, leaderboardId));
        completion(Succeeds);
    }

    public void ShowBoards(IReadOnlyList<LeaderboardView> boards) => shown.Add(boards);
}
