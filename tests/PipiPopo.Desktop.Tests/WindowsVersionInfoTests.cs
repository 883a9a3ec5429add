using System.Diagnostics;

namespace PipiPopo.Desktop.Tests;

/// <summary>
/// packaging/pe-version, which packaging/publish runs on pipipopo.exe: the version information Windows shows names
/// the file as shipped, not the assembly it was compiled as. Tried on the game's own assembly, whose version
/// information the compiler wrote as it writes the executable's.
/// </summary>
public sealed class WindowsVersionInfoTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    static (int Code, string Out, string Err) PeVersion(params string[] args)
    {
        string script = Path.Combine(RepoRoot(), "packaging", "pe-version");
        var psi = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, err);
    }

    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "PipiPopo.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run inside the repository");
    }

    static Dictionary<string, string> Read(string file)
    {
        var (code, stdout, err) = PeVersion(file);
        Assert.True(code == 0, err);
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
    }

    [Fact]
    public void The_original_file_name_becomes_the_shipped_one_and_nothing_else_moves()
    {
        string file = dir["pipipopo.exe"];
        File.Copy(Path.Combine(AppContext.BaseDirectory, "PipiPopo.Desktop.dll"), file);
        var before = Read(file);
        Assert.Equal("PipiPopo.Desktop.dll", before["OriginalFilename"]);
        long length = new FileInfo(file).Length;

        Assert.Equal(0, PeVersion(file, "OriginalFilename=pipipopo.exe", "InternalName=pipipopo").Code);
        var after = Read(file);
        Assert.Equal("pipipopo.exe", after["OriginalFilename"]);
        Assert.Equal("pipipopo", after["InternalName"]);
        Assert.Equal(before.Where(e => e.Key is not ("OriginalFilename" or "InternalName")), after.Where(e => e.Key is not ("OriginalFilename" or "InternalName")));
        Assert.Equal("PipiPopo", after["ProductName"]);
        Assert.Equal(length, new FileInfo(file).Length);
        // The assembly still loads as it did: only the resource's strings changed.
        Assert.Equal("PipiPopo.Desktop", System.Reflection.AssemblyName.GetAssemblyName(file).Name);

        // A value longer than the room it has is refused, and the file left as it was.
        byte[] kept = File.ReadAllBytes(file);
        var (code, _, err) = PeVersion(file, "OriginalFilename=" + new string('x', 40) + ".exe");
        Assert.Equal(1, code);
        Assert.Contains("OriginalFilename has room for 20 characters", err);
        Assert.Equal(kept, File.ReadAllBytes(file));
    }
}
