/*
 * Checks the text that names the cause of a failed write, in three stages that move closer to a
 * real disk. Hand-built exceptions go straight to AtomicFile.Failure, then one raised by the
 * system does, and last the settings store and the file log meet a full or read-only tmpfs and
 * must report the same wording themselves. SmallDisk mounts that tmpfs and tries once whether
 * mounting works here; SmallDiskTheory turns its answer into a skip reason.
 */
using PipiPopo.Desktop.Storage;
using PipiPopo.Testing.Platform;

namespace PipiPopo.Desktop.Tests;

/// <summary>A write that fails names the folder that would not take it, never the temporary file it went through.</summary>
public sealed class WriteFailureTests
{
    const string Folder = "/home/u/.local/share/PipiPopo";
    const string Temp = Folder + "/.settings.json.4242.0123abcd.tmp";
    const string Target = Folder + "/settings.json";

    /// <summary>
    /// The second constructor argument is the exception's HResult: an errno value on Unix, an
    /// HRESULT on Windows, where unchecked is needed because the constant exceeds int. In the last
    /// row moving is true, and the system's message is kept with Temp replaced, so the target path
    /// appears on both sides of the arrow.
    /// </summary>
    public static TheoryData<string, Exception, bool, string> Failures => new()
    {
        { "a full disk", new IOException($"No space left on device : '{Temp}'", 28), false, $"the disk of {Folder} is full" },
        { "a full disk on Windows", new IOException($"There is not enough space on the disk. : '{Temp}'", unchecked((int)0x80070070)), false, $"the disk of {Folder} is full" },
        { "a used-up quota", new IOException($"Disk quota exceeded : '{Temp}'", 122), false, $"the disk of {Folder} is full" },
        { "a folder of another user", new UnauthorizedAccessException($"Access to the path '{Temp}' is denied."), false, $"{Folder} is not writable" },
        { "a read-only disk", new IOException($"Read-only file system : '{Temp}'", 30), false, $"{Folder} is not writable" },
        { "a folder in the file's place", new IOException($"Is a directory : '{Temp}' -> '{Target}'", 21), true, $"Is a directory : '{Target}' -> '{Target}'" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void The_message_names_the_folder(string what, Exception e, bool moving, string expected)
    {
        // Assert.True takes a message, so a failing row reports its description.
        Assert.True(expected == AtomicFile.Failure(e, Folder, Temp, Target, moving), what);
    }

    [LinuxFact]
    public void The_system_s_own_full_disk_reads_as_one()
    {
        var e = Assert.ThrowsAny<IOException>(() =>
        {
            // Every write to /dev/full fails for lack of space. With no buffer the error comes
            // from Write itself, not later from a flush.
            using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            full.Write(new byte[16]);
        });
        Assert.Equal("the disk of /data is full", AtomicFile.Failure(e, "/data"));
    }

    [SmallDiskTheory]
    [InlineData("full")]
    [InlineData("read-only")]
    public void The_stores_and_the_log_name_a_full_or_read_only_data_folder(string what)
    {
        using var root = new TempFolder();
        string disk = Directory.CreateDirectory(root["disk"]).FullName;
        SmallDisk.Mount(disk, readOnly: what == "read-only");
        try
        {
            // The log opens before the filler is written: on the full disk it still gets its file,
            // while on the read-only one opening fails at once and the console says so.
            var console = new StringWriter();
            using var fileLog = new FileLog(disk, console);
            string named = what == "full" ? $"the disk of {disk} is full" : $"{disk} is not writable";
            if (what == "full") Assert.ThrowsAny<IOException>(() => File.WriteAllBytes(Path.Combine(disk, "filler"), new byte[SmallDisk.Bytes * 2]));
            else Assert.Equal($"log file not opened ({named}); logging to standard error only", console.ToString().Trim());

            var log = new RecordingLog();
            var store = new FileSettingsStore(disk, log);
            store.SetInt("a", 1);
            store.Flush();
            // Flush must not throw; the failure shows up as exactly one log line and in LastSave.
            Assert.Equal([$"settings not saved: {named}"], log.Lines);
            Assert.EndsWith($"could not be saved to {store.Path}: {named}", store.LastSave());

            // 10,000 lines of 100 characters are about 1 MB, some 15 times the disk, so the loop's
            // bound is reached only if the log never reports stopping.
            if (what == "full")
            {
                // The log fills what is left, then says once that it stopped.
                for (int i = 0; i < 10_000 && !console.ToString().Contains("stopped", StringComparison.Ordinal); i++) fileLog.Log(new string('x', 100));
                Assert.Contains($"log file pipipopo.log stopped (the disk of {disk} is full); logging to standard error only", console.ToString());
            }
            Assert.DoesNotContain(".tmp", console.ToString() + string.Join("\n", log.Lines), StringComparison.Ordinal);
        }
        finally
        {
            // The log file is closed on leaving the try block, before this unmount, and root is
            // deleted only afterwards.
            SmallDisk.Unmount(disk);
        }
    }
}

/// <summary>A tiny tmpfs of the test's own: a full disk or a read-only one, where mounting is allowed (root on Linux).</summary>
internal static class SmallDisk
{
    public const int Bytes = 64 * 1024;
    /// <summary>
    /// Probing mounts a disk, so it runs once, at the first read, and the answer is kept.
    /// </summary>
    static readonly Lazy<string?> whyNot = new(Probe);

    public static string? WhyNot => whyNot.Value;

    public static void Mount(string folder, bool readOnly) =>
        Assert.Equal(0, DamagedDataFolderTests.Run("mount", "-t", "tmpfs", "-o", $"size={Bytes},{(readOnly ? "ro" : "rw")}", "tmpfs", folder).Code);

    /// <summary>
    /// The exit code is ignored, so a failed umount does not hide the test's own result.
    /// </summary>
    public static void Unmount(string folder) => DamagedDataFolderTests.Run("umount", folder);

    /// <summary>
    /// Returns null when mounting works, else the skip reason. Being root is not enough in some
    /// containers, hence the trial mount.
    /// </summary>
    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "Linux only";
        if (Environment.UserName != "root") return "mounting a small disk needs root";
        string folder = Directory.CreateTempSubdirectory("pipipopo-disk-").FullName;
        try
        {
            var (code, _, err) = DamagedDataFolderTests.Run("mount", "-t", "tmpfs", "-o", $"size={Bytes}", "tmpfs", folder);
            if (code != 0) return "no tmpfs can be mounted here: " + err.Trim();
            Unmount(folder);
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "mount is not installed: " + e.Message;
        }
        finally
        {
            // Not recursive: the folder must be unmounted and empty by now.
            Directory.Delete(folder);
        }
    }
}

public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (SmallDisk.WhyNot is { } why) Skip = why;
    }
}
