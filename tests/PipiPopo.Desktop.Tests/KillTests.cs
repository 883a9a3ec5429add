using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using PipiPopo.Testing.Platform;
using Xunit.Abstractions;
using PipiPopo.Desktop.Storage;
using PipiPopo.Desktop.Window;

namespace PipiPopo.Desktop.Tests;

/// <summary>
/// A child process writes records through the real settings store and leaderboard and is killed at a random
/// moment, many times over the same data folder. After each kill both files read whole (nothing set aside as
/// damaged), every record the child had acknowledged is there, and the folder is free for the next start.
/// </summary>
public sealed class KillTests(ITestOutputHelper output)
{
    const int Folders = 4;
    const int KillsPerFolder = 50;
    const int Seed = 20261223;
    const long Top = 1_000_000_000;
    static int midWrite;

    [Fact]
    public void Records_acknowledged_before_a_kill_survive_it()
    {
        int kills = KillsPerFolder * Scale();
        var results = new ConcurrentBag<string>();
        Parallel.For(0, Folders, new ParallelOptions { MaxDegreeOfParallelism = Folders }, f =>
        {
            using var dir = new TempFolder();
            var random = new Random(Seed + f);
            int written = 0;
            for (int k = 0; k < kills; k++)
            {
                int waitFor = random.Next(1, 30);
                var (settings, boards) = KillDuringWrites(dir.Path, waitFor);
                written = Check(dir, settings, boards, $"folder {f}, kill {k + 1} (seed {Seed + f})");
            }
            results.Add($"folder {f}: {kills} kills, {written} records");
        });
        foreach (var r in results.Order(StringComparer.Ordinal)) output.WriteLine(r);
        output.WriteLine($"{midWrite} kills landed inside a write (a temp file was left and removed at the next start)");
    }

    static int Scale() =>
        int.TryParse(Environment.GetEnvironmentVariable("PIPIPOPO_SUITE_SCALE"), NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s > 0 ? s : 1;

    /// <summary>Starts the writer, kills it once it has acknowledged a few more records; returns what it acknowledged.</summary>
    static (List<int> Settings, List<int> Boards) KillDuringWrites(string folder, int waitFor)
    {
        var psi = new ProcessStartInfo(ControlledProcess.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PipiPopo.StoreWriter.dll"));
        psi.ArgumentList.Add(folder);
        var settings = new List<int>();
        var boards = new List<int>();
        using var p = Process.Start(psi)!;
        int seen = 0;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            Record(line, settings, boards);
            if (++seen >= waitFor) break;
        }
        p.Kill(entireProcessTree: true);
        // Lines the child wrote before it died are acknowledgements too.
        while (p.StandardOutput.ReadLine() is { } line) Record(line, settings, boards);
        Assert.True(p.WaitForExit(30_000), "the killed writer did not end");
        Assert.True(seen >= waitFor, "the writer ended early: " + p.StandardError.ReadToEnd());
        return (settings, boards);
    }

    static void Record(string line, List<int> settings, List<int> boards)
    {
        // A line cut by the kill is not an acknowledgement.
        if (line.Length < 3 || !int.TryParse(line.AsSpan(2), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return;
        if (line[0] == 's') settings.Add(n);
        else if (line[0] == 'b') boards.Add(n);
    }

    static int Check(TempFolder dir, List<int> acknowledgedSettings, List<int> acknowledgedBoards, string where)
    {
        using (var held = InstanceLock.TryAcquire(dir.Path)) Assert.True(held is not null, $"{where}: the killed writer left the folder locked");
        var log = new RecordingLog();
        var settings = new FileSettingsStore(dir.Path, log);
        var board = new LocalLeaderboard(dir.Path, log, () => null, new HeadlessDevice());
        Assert.True(!log.Lines.Any(l => l.Contains("unusable") || l.Contains("damaged") || l.Contains("dropped")), $"{where}: {string.Join("; ", log.Lines)}");
        if (log.Lines.Any(l => l.StartsWith("removed ", StringComparison.Ordinal))) Interlocked.Increment(ref midWrite);
        Assert.DoesNotContain(dir.Files(), f => f.Contains("corrupt", StringComparison.Ordinal) || f.EndsWith(".tmp", StringComparison.Ordinal));
        foreach (int n in acknowledgedSettings)
            Assert.True(settings.GetString("k" + n) == new string((char)('a' + n % 26), 64 + n % 512), $"{where}: record {n} lost");
        if (acknowledgedSettings.Count > 0) Assert.True(settings.GetInt("n") >= acknowledgedSettings.Max(), $"{where}: count went back");
        var top = board.Top("board");
        // Each score beats the last: the ten best are the latest; one written but not yet acknowledged may lead them.
        foreach (int n in acknowledgedBoards.Where(n => n > acknowledgedBoards.Max() - 9))
            Assert.True(top.Contains(Top - n), $"{where}: score {n} lost from [{string.Join(", ", top)}]");
        return settings.GetInt("n");
    }
}
