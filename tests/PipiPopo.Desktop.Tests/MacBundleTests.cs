using System.Diagnostics;
using System.IO.Compression;
using System.Xml;
using System.Xml.Linq;
using PipiPopo.Hosting;
using PipiPopo.Platform.Files;

namespace PipiPopo.Desktop.Tests;

/// <summary>
/// The macOS app bundle, built by packaging/build-mac from a small stand-in for the osx-arm64 publish (nothing
/// here runs macOS): what Finder and Launch Services read from Info.plist, and a layout in which the program
/// finds its content.
/// </summary>
public sealed class MacBundleTests : IDisposable
{
    static readonly string RepoRoot = FindRepoRoot();
    /// <summary>The native libraries the program opens at run time; build-mac refuses a publish without one.</summary>
    static readonly string[] Natives = ["libSDL3.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib", "libe_sqlite3.dylib"];
    readonly string work = Directory.CreateTempSubdirectory("pipipopo-mac-").FullName;

    public void Dispose() => Directory.Delete(work, recursive: true);

    static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PipiPopo.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the tests run inside the repository");
    }

    /// <summary>Runs build-mac on a publish folder of a few files, less <paramref name="leaveOut"/>.</summary>
    (int ExitCode, string Output, string Zip) RunBuildMac(string? leaveOut = null)
    {
        string publish = Path.Combine(work, "publish");
        foreach (var file in new[] { "pipipopo", "PipiPopo.Desktop.dll", "appsettings.json",
                     "assets/Cards/card_01.png", "scenarios/normal.json" }.Concat(Natives).Where(f => f != leaveOut))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(publish, file))!);
            File.WriteAllText(Path.Combine(publish, file), file);
        }
        string zip = Path.Combine(work, "out", "PipiPopo.zip");
        var run = Process.Start(new ProcessStartInfo("bash", [Path.Combine(RepoRoot, "packaging", "build-mac"), "--from", publish, "--out", zip])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        string output = run.StandardOutput.ReadToEnd() + run.StandardError.ReadToEnd();
        run.WaitForExit();
        return (run.ExitCode, output, zip);
    }

    /// <summary>Builds the bundle from the stand-in publish and unpacks what it zipped.</summary>
    string BuildBundle()
    {
        var (exitCode, output, zip) = RunBuildMac();
        Assert.True(exitCode == 0, output);
        string unpacked = Path.Combine(work, "unpacked");
        ZipFile.ExtractToDirectory(zip, unpacked);
        return Path.Combine(unpacked, "PipiPopo.app");
    }

    static Dictionary<string, XElement> ReadPlist(string path)
    {
        // A plist names Apple's DTD, which is not fetched: the document is read as it stands.
        using var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
        var dict = XDocument.Load(reader).Root!.Element("dict")!.Elements().ToList();
        var entries = new Dictionary<string, XElement>();
        for (int i = 0; i + 1 < dict.Count; i += 2)
        {
            Assert.Equal("key", dict[i].Name.LocalName);
            entries.Add(dict[i].Value, dict[i + 1]);
        }
        return entries;
    }

    [Fact]
    public void Info_plist_names_the_bundle_its_program_icon_and_version()
    {
        string app = BuildBundle();
        var plist = ReadPlist(Path.Combine(app, "Contents", "Info.plist"));
        string version = XDocument.Load(Path.Combine(RepoRoot, "src/PipiPopo.Desktop/PipiPopo.Desktop.csproj"))
            .Descendants("Version").First().Value;

        Assert.Equal("com.pipipopo.app", plist["CFBundleIdentifier"].Value);
        Assert.Equal("APPL", plist["CFBundlePackageType"].Value);
        Assert.Equal(version, plist["CFBundleShortVersionString"].Value);
        Assert.Equal(version, plist["CFBundleVersion"].Value);
        Assert.Equal("true", plist["NSHighResolutionCapable"].Name.LocalName);
        Assert.Matches(@"^\d+\.\d+$", plist["LSMinimumSystemVersion"].Value);
        // The names it gives must be files of the bundle, or Finder shows a blank icon and the app will not open.
        Assert.True(File.Exists(Path.Combine(app, "Contents", "MacOS", plist["CFBundleExecutable"].Value)));
        Assert.True(File.Exists(Path.Combine(app, "Contents", "Resources", plist["CFBundleIconFile"].Value)));
        Assert.Equal("APPL????", File.ReadAllText(Path.Combine(app, "Contents", "PkgInfo")));
    }

    [Fact]
    public void The_program_in_the_bundle_finds_its_content_in_resources()
    {
        string app = BuildBundle();
        string macos = Path.Combine(app, "Contents", "MacOS");
        string resources = Path.Combine(app, "Contents", "Resources");

        foreach (var native in Natives)
            Assert.True(File.Exists(Path.Combine(macos, native)), $"{native} is not beside the program");
        foreach (var content in new[] { "assets", "scenarios", "appsettings.json" })
        {
            Assert.True(Path.Exists(Path.Combine(resources, content)), $"{content} is not in Contents/Resources");
            Assert.False(Path.Exists(Path.Combine(macos, content)), $"{content} stayed in Contents/MacOS");
        }
        Assert.Equal(resources, ContentFolder.Of(macos + "/"));
        Assert.Equal(Path.Combine(resources, "assets"), AssetRoot.Locate(null, macos, published: true));
        if (!OperatingSystem.IsWindows())
            Assert.True(File.GetUnixFileMode(Path.Combine(macos, "pipipopo")).HasFlag(UnixFileMode.UserExecute),
                "the program lost its execute bit in the zip");
    }

    [Theory]
    [InlineData("libSDL3.dylib")]
    [InlineData("libSkiaSharp.dylib")]
    public void A_publish_without_a_native_library_makes_no_bundle(string missing)
    {
        var (exitCode, output, zip) = RunBuildMac(leaveOut: missing);

        Assert.NotEqual(0, exitCode);
        Assert.Contains(missing, output);
        Assert.False(File.Exists(zip));
    }
}
