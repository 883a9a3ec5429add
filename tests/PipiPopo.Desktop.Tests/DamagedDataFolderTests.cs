using System.Diagnostics;
using System.Text;
using PipiPopo.AppInfoServer;
using PipiPopo.AppInfoServer.Collect;
using PipiPopo.Desktop.Storage;
using PipiPopo.Desktop.Window;
using PipiPopo.Platform.Files;
using PipiPopo.Testing.Window;

namespace PipiPopo.Desktop.Tests;

/// <summary>
/// Every file the game keeps in its data folder, replaced by what a stray tool, a broken disk or another user
/// can leave there. A child opens the folder as the game's start does (tests/PipiPopo.DataFolderProbe): it must
/// end (a FIFO must not hang it), hold the lock, log, keep its stores and window place, answer the server's
/// start-up query and keep a hit; the damaged entry is set aside beside as it was, in one log line, and nothing
/// is written through a link.
/// </summary>
public sealed class DamagedDataFolderTests : IDisposable
{
    public enum Damage { Fifo, Folder, Link, Unreadable, Truncated, Random }

    static readonly TimeSpan ChildTime = TimeSpan.FromSeconds(60);
    static readonly string[] Stored =
    [
        FileSettingsStore.FileName, LocalLeaderboard.FileName, WindowPlace.FileName, FileLog.FileName,
        AppInfoServerHost.LogFileName, InstanceLock.FileName, HitStore.FileName,
    ];

    readonly TempFolder root = new();
    readonly string data;
    readonly string outside;

    public DamagedDataFolderTests()
    {
        data = Directory.CreateDirectory(root["data"]).FullName;
        outside = root["outside.txt"];
        File.WriteAllText(outside, "a file of the user's own, outside the data folder\n");
    }

    public void Dispose() => root.Dispose();

    public static TheoryData<string, Damage> Rows()
    {
        var rows = new TheoryData<string, Damage>();
        foreach (var file in Stored)
            foreach (var damage in Enum.GetValues<Damage>())
                if (damage != Damage.Unreadable) rows.Add(file, damage);
        return rows;
    }

    public static TheoryData<string> Files() => new(Stored);

    [LinuxTheory]
    [MemberData(nameof(Rows))]
    public void A_damaged_entry_is_set_aside_in_one_line_and_the_start_goes_on(string file, Damage damage) =>
        StartsDespite(file, damage, asNobody: false);

    /// <summary>Root reads any file whatever its modes, so a root run tries these as nobody.</summary>
    [UnprivilegedTheory]
    [MemberData(nameof(Files))]
    public void An_unreadable_entry_is_set_aside_in_one_line_and_the_start_goes_on(string file) =>
        StartsDespite(file, Damage.Unreadable, asNobody: Environment.UserName == "root");

    void StartsDespite(string file, Damage damage, bool asNobody)
    {
        string path = Path.Combine(data, file);
        byte[] before = Lay(path, file, damage);
        if (asNobody) Assert.Equal(0, Run("chown", "-R", $"{Unprivileged.Uid}:{Unprivileged.Gid}", root.Path).Code);

        var (code, stdout, stderr) = RunProbe(asNobody);
        string report = $"exit {code}\n{stdout}\n{stderr}";
        Assert.True(code == 0, report);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        Assert.Contains("lock ok", lines);
        Assert.Contains("query 200", lines);
        Assert.Contains("hits 1", lines);
        // What the start wrote is a plain file of its own under the usual name.
        Assert.Equal(EntryKind.File, FileEntry.KindOf(path));
        Assert.Equal("a file of the user's own, outside the data folder\n", File.ReadAllText(outside));

        string stem = file[..file.IndexOf('.')], ext = file[file.IndexOf('.')..];
        var aside = Directory.GetFileSystemEntries(data, $"{stem}.corrupt-*{ext}");
        // A log is appended to and the lock's bytes mean nothing, so their content is never damage.
        bool contentCounts = file is not (FileLog.FileName or AppInfoServerHost.LogFileName or InstanceLock.FileName);
        if (damage is Damage.Truncated or Damage.Random && !contentCounts)
        {
            Assert.Empty(aside);
            return;
        }
        string kept = Assert.Single(aside);
        var logLines = stderr.Split('\n').Concat(lines.Where(l => l.StartsWith("server: ", StringComparison.Ordinal)));
        Assert.True(logLines.Count(l => l.Contains("kept as " + Path.GetFileName(kept), StringComparison.Ordinal)) == 1, report);
        switch (damage)
        {
            case Damage.Fifo:
                Assert.Equal(EntryKind.Fifo, FileEntry.KindOf(kept));
                break;
            case Damage.Folder:
                Assert.Equal("left inside", File.ReadAllText(Path.Combine(kept, "inside.txt")));
                break;
            case Damage.Link:
                Assert.Equal(outside, new FileInfo(kept).LinkTarget);
                break;
            default:
                Assert.Equal(before, File.ReadAllBytes(kept));
                break;
        }
    }

    /// <summary>Puts the damage in the file's place; returns the bytes a file in its place holds.</summary>
    byte[] Lay(string path, string file, Damage damage)
    {
        byte[] whole = Fixture(file);
        switch (damage)
        {
            case Damage.Fifo:
                Assert.Equal(0, Run("mkfifo", path).Code);
                return [];
            case Damage.Folder:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "left inside");
                return [];
            case Damage.Link:
                File.CreateSymbolicLink(path, outside);
                return [];
            case Damage.Truncated:
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case Damage.Random:
                var noise = new byte[4096];
                new Random(file.Length).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            default:
                File.WriteAllBytes(path, whole);
                // Root reads it anyway: the child runs as nobody, and the file is nobody's with no mode at all.
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.None);
                break;
        }
        return File.ReadAllBytes(path);
    }

    /// <summary>A file as the game leaves it.</summary>
    static byte[] Fixture(string file) => file switch
    {
        FileSettingsStore.FileName => Encoding.UTF8.GetBytes("""
            {
              "recBestScr0": { "float": 12.5 },
              "setBgmFlag": { "int": 1 },
              "setUUIDmock": { "string": "5f0c6b1e-2c3d-4e5f-8a9b-0c1d2e3f4a5b" }
            }
            """),
        LocalLeaderboard.FileName => Encoding.UTF8.GetBytes("""
            {
              "a": [ 12000, 23456, 30000 ],
              "b": [ 5000 ]
            }
            """),
        WindowPlace.FileName => """{"x":10,"y":20,"width":400,"height":600}"""u8.ToArray(),
        FileLog.FileName or AppInfoServerHost.LogFileName => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("an earlier line\n", 40))),
        InstanceLock.FileName => [],
        HitStore.FileName => Database(),
        _ => throw new ArgumentOutOfRangeException(nameof(file)),
    };

    /// <summary>A collector's store of a few pages, so half of it cuts through the tree.</summary>
    static byte[] Database()
    {
        using var scratch = new TempFolder();
        string path;
        // Closed before it is read: the last connection's close moves the write-ahead log into the file.
        using (var store = new HitStore(scratch.Path))
        {
            store.AddBatch(Enumerable.Range(0, 60).Select(i => new ReceivedHit(new Hit("screenview", "UA-1", "c" + i, "PipiPopo_And_1.0.0", "1.0.0", "ja",
                null, null, "Title", null, "Android", new string('x', 200)), DateTime.UtcNow)).ToList(), long.MaxValue);
            path = store.FilePath;
        }
        return File.ReadAllBytes(path);
    }

    (int Code, string Out, string Err) RunProbe(bool asNobody)
    {
        string folder = asNobody ? Unprivileged.ProgramFolder : AppContext.BaseDirectory;
        var psi = new ProcessStartInfo(asNobody ? "setpriv" : ControlledProcess.DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (asNobody)
        {
            foreach (var a in Unprivileged.AsNobody) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(ControlledProcess.DotnetHost());
            psi.Environment["HOME"] = root.Path;
        }
        psi.ArgumentList.Add(Path.Combine(folder, "PipiPopo.DataFolderProbe.dll"));
        psi.ArgumentList.Add(data);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(ChildTime))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (-1, "the start hung: " + stdout.Result, stderr.Result);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    internal static (int Code, string Out, string Err) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result.Trim(), err);
    }
}
