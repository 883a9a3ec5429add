using PipiPopo.Platform.Headless;

namespace PipiPopo.Desktop.Tests;

public sealed class FileSettingsStoreTests : IDisposable
{
    readonly TempFolder dir = new();
    readonly RecordingLog log = new();

    public void Dispose() => dir.Dispose();

    FileSettingsStore Open() => new(dir.Path, log, () => new DateTime(2026, 12, 23, 10, 15, 0, DateTimeKind.Utc));

    [Fact]
    public void Values_come_back_with_the_type_they_were_stored_with()
    {
        var store = Open();
        store.SetInt("count", 3);
        store.SetFloat("best", 23.456f);
        store.SetFloat("never", float.PositiveInfinity);
        store.SetFloat("odd", float.NaN);
        store.SetString("uuid", "ab\"c\tです");
        store.SetString("empty", "");
        store.SetInt("seven", 7);
        store.SetFloat("seven", 7f);
        store.SaveIfDirty();

        var again = Open();
        Assert.Equal(3, again.GetInt("count"));
        Assert.Equal(23.456f, again.GetFloat("best"));
        Assert.Equal(float.PositiveInfinity, again.GetFloat("never"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("ab\"c\tです", again.GetString("uuid"));
        Assert.True(again.HasKey("empty"));
        // Read as another type, a key reads as missing.
        Assert.Equal(0, again.GetInt("best"));
        Assert.Equal(0f, again.GetFloat("count"));
        Assert.Equal("", again.GetString("count"));
        Assert.Equal(7f, again.GetFloat("seven"));
        Assert.Equal(0, again.GetInt("seven"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_change_reaches_the_disk_at_the_save_after_the_frame_and_flush_writes_at_once()
    {
        var store = Open();
        store.SetInt("a", 1);
        Assert.False(File.Exists(store.Path));
        Assert.True(store.Dirty);
        store.SaveIfDirty();
        Assert.False(store.Dirty);
        Assert.Equal(1, Open().GetInt("a"));

        store.SetInt("a", 2);
        store.Flush();
        Assert.Equal(2, Open().GetInt("a"));
        Assert.False(store.Dirty);
    }

    [Fact]
    public void A_write_leaves_only_the_settings_file_behind()
    {
        var store = Open();
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("k" + i, i);
            store.SaveIfDirty();
        }
        Assert.Equal(["settings.json"], dir.Files());
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "a": 1 }""")]
    [InlineData("""{ "a": { "int": 1, "float": 2 } }""")]
    [InlineData("""{ "a": { "double": 1 } }""")]
    [InlineData("""{ "a": { "int": 1.5 } }""")]
    [InlineData("""[ ]""")]
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_and_the_app_starts_on_defaults(string content)
    {
        File.WriteAllText(dir["settings.json"], content);
        var store = Open();
        Assert.False(store.HasKey("a"));
        Assert.Equal(["settings.corrupt-20261223T101500Z.json"], dir.Files());
        Assert.Equal(content, File.ReadAllText(dir["settings.corrupt-20261223T101500Z.json"]));
        Assert.Contains(log.Lines, l => l.Contains("settings.corrupt-20261223T101500Z.json"));

        // A second corrupt file at the same moment gets a name of its own.
        store.SetInt("b", 1);
        store.Flush();
        File.WriteAllText(dir["settings.json"], "garbage");
        Open();
        Assert.Equal(["settings.corrupt-20261223T101500Z-2.json", "settings.corrupt-20261223T101500Z.json"], dir.Files());
    }

    [Fact]
    public void A_failed_write_is_logged_once_and_retried_until_it_succeeds()
    {
        var store = Open();
        // A folder where the file should be: the rename onto it fails.
        Directory.CreateDirectory(store.Path);
        store.SetInt("a", 1);
        store.SaveIfDirty();
        store.SaveIfDirty();
        Assert.True(store.Dirty);
        Assert.Single(log.Lines, l => l.StartsWith("settings not saved", StringComparison.Ordinal));
        Directory.Delete(store.Path);
        store.SaveIfDirty();
        Assert.False(store.Dirty);
        Assert.Equal(1, Open().GetInt("a"));
    }
}
