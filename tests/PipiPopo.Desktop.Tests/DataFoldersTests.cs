/*
 * Checks how DataFolders.Resolve picks the data and cache folders: a data folder given outright
 * wins, else absolute XDG paths are used, else the defaults under home.
 */
using PipiPopo.Desktop.Storage;
namespace PipiPopo.Desktop.Tests;

[Collection(EnvironmentCollection.Name)]
public sealed class DataFoldersTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void A_data_dir_holds_both_folders()
    {
        var folders = DataFolders.Resolve("/tmp/pp", _ => "/ignored", "/home/kid");
        Assert.Equal(new DataFolders("/tmp/pp", Path.Combine("/tmp/pp", "cache")), folders);
    }

    [LinuxTheory]
    [InlineData("/xdg/data", "/xdg/cache", "/xdg/data/pipipopo", "/xdg/cache/pipipopo")]
    [InlineData(null, null, "HOME/.local/share/pipipopo", "HOME/.cache/pipipopo")]
    [InlineData("relative/data", "relative/cache", "HOME/.local/share/pipipopo", "HOME/.cache/pipipopo")]
    public void On_linux_the_xdg_folders_else_the_ones_under_home(string? dataHome, string? cacheHome, string data, string cache)
    {
        // The data path is read from the process's own environment, the cache path through the
        // lookup passed in, so each is set its own way.
        using var env = new EnvironmentScope { ["HOME"] = dir.Path, ["XDG_DATA_HOME"] = dataHome };
        var folders = DataFolders.Resolve(null, k => k == "XDG_CACHE_HOME" ? cacheHome : null, dir.Path);
        // HOME in a row is swapped for the temp folder's path; rows without it pass unchanged.
        Assert.Equal(data.Replace("HOME", dir.Path), folders.Data);
        Assert.Equal(cache.Replace("HOME", dir.Path), folders.Cache);
    }
}
