/*
 * Checks how a picture is named when it is copied into a folder and how that folder is chosen. The
 * saving tests copy tiny files inside a temporary folder at one fixed time, so the expected names
 * can be written out in full. The resolving tests change HOME and the XDG variables, which belong
 * to the whole process, so the class joins the environment collection and each scope is disposed
 * at the end of its test.
 */
using PipiPopo.Desktop.Device;
namespace PipiPopo.Desktop.Tests;

[Collection(EnvironmentCollection.Name)]
public sealed class PicturesFolderTests : IDisposable
{
    readonly TempFolder dir = new();
    static readonly DateTime At = new(2026, 12, 23, 10, 15, 0);

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Saving_never_overwrites_a_picture()
    {
        var source = dir["screenshotR.png"];
        File.WriteAllBytes(source, [1, 2, 3]);
        var pictures = Path.Combine(dir.Path, "Pictures");
        Directory.CreateDirectory(pictures);
        // The "-2" name is taken beforehand. The first copy gets the plain name, the second finds
        // both the plain name and "-2" in use and becomes "-3", and the third becomes "-4".
        File.WriteAllBytes(Path.Combine(pictures, "PipiPopo-20261223-101500-2.png"), [9]);

        var first = PicturesFolder.SaveCopy(source, pictures, At);
        var second = PicturesFolder.SaveCopy(source, pictures, At);
        var third = PicturesFolder.SaveCopy(source, pictures, At);

        Assert.Equal("PipiPopo-20261223-101500.png", Path.GetFileName(first));
        Assert.Equal("PipiPopo-20261223-101500-3.png", Path.GetFileName(second));
        Assert.Equal("PipiPopo-20261223-101500-4.png", Path.GetFileName(third));
        Assert.Equal([9], File.ReadAllBytes(Path.Combine(pictures, "PipiPopo-20261223-101500-2.png")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(third));
    }

    [Fact]
    public void The_folder_is_made_when_missing()
    {
        File.WriteAllBytes(dir["a.png"], [1]);
        var saved = PicturesFolder.SaveCopy(dir["a.png"], Path.Combine(dir.Path, "new", "Pictures"), At);
        Assert.True(File.Exists(saved));
    }

    /// <summary>A home folder of the test's own, with the XDG variables that point elsewhere taken away.</summary>
    EnvironmentScope Home(out string config)
    {
        config = Directory.CreateDirectory(dir["config"]).FullName;
        // XDG_PICTURES_DIR outranks the user-dirs file, so a value left over from the developer's
        // own session would hide what these tests write.
        return new EnvironmentScope { ["HOME"] = dir.Path, ["XDG_CONFIG_HOME"] = config, ["XDG_PICTURES_DIR"] = null };
    }

    [LinuxTheory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "Bilder")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"/data/pics/\"", "/data/pics")]
    [InlineData("XDG_PICTURES_DIR=\"relative/pics\"", "Pictures")]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", "Pictures")]
    public void The_pictures_entry_of_user_dirs(string content, string expected)
    {
        using var env = Home(out var config);
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), content + "\n");
        // Path.Combine drops its first part when the second is rooted: "Bilder" lands under the
        // home folder, while "/data/pics" stands alone, without the trailing slash of the entry.
        Assert.Equal(Path.Combine(dir.Path, expected), PicturesFolder.Resolve());
    }

    [LinuxFact]
    public void On_linux_the_environment_then_user_dirs_then_home_pictures()
    {
        using var env = Home(out var config);
        Assert.Equal(Path.Combine(dir.Path, "Pictures"), PicturesFolder.Resolve());
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Fotos\"\n");
        Assert.Equal(dir.Path + "/Fotos", PicturesFolder.Resolve());
        env["XDG_PICTURES_DIR"] = "/elsewhere";
        Assert.Equal("/elsewhere", PicturesFolder.Resolve());
        // A relative value does not count as a folder, so the entry in user-dirs applies again.
        env["XDG_PICTURES_DIR"] = "relative";
        Assert.Equal(dir.Path + "/Fotos", PicturesFolder.Resolve());
    }
}
