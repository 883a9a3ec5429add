/*
 * Boots the app headlessly and checks what a launch stores, what a relaunch keeps, and what the
 * back key and shutdown do. Two boots given the same MemorySettingsStore stand for two launches of
 * one install. The identifier is read from the static CmnMng, so each test reads it while the app
 * it belongs to is the one last booted.
 */
using PipiPopo.Testing.App;
using PipiPopo.Testing.Platform;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Shell;

/// <summary>
/// Booting writes statics such as CmnMng.UUID; xUnit runs the tests of one collection one after
/// another, so these boots do not overlap.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class BootstrapTests
{
    [Fact]
    public void A_first_launch_stores_every_default_and_a_flushed_identifier()
    {
        var store = new MemorySettingsStore();
        using var app = HeadlessApp.Boot(new HeadlessOptions { Settings = store });
        int n = DataMng.clctCards.Length;
        Assert.True(n >= 48);
        Assert.Equal(9999f, store.GetFloat("recBestScr0"));
        Assert.Equal(9999f, store.GetFloat("recBestScr1"));
        // HasKey proves that the zero was written, not merely returned for an absent key.
        Assert.All(Enumerable.Range(0, n), i => Assert.True(store.HasKey("recClctCard" + i) && store.GetInt("recClctCard" + i) == 0));
        // Keys run from 0 to n - 1: with 48 cards, recClctCard47 is the last.
        Assert.False(store.HasKey("recClctCard" + n));
        Assert.Equal(0, store.GetInt("setBgmFlag"));
        Assert.True(store.HasKey("setBgmFlag"));
        Assert.Matches("^[0-9a-zA-Z]{10}$", store.GetString("setUUIDmock"));
        Assert.Equal(store.GetString("setUUIDmock"), CmnMng.UUID);
        Assert.True(store.FlushCount >= 1);
    }

    [Fact]
    public void A_second_launch_keeps_identifier_records_and_album()
    {
        var store = new MemorySettingsStore();
        string id;
        using (HeadlessApp.Boot(new HeadlessOptions { Settings = store })) id = CmnMng.UUID;
        // These values differ from the first-launch defaults (9999, 0 and 0), so a second boot
        // that wrote the defaults again would fail below.
        store.SetFloat("recBestScr0", 12.5f);
        store.SetInt("recClctCard3", 1);
        store.SetInt("setBgmFlag", 1);
        using var second = HeadlessApp.Boot(new HeadlessOptions { Settings = store });
        Assert.Equal(id, CmnMng.UUID);
        Assert.Equal(12.5f, store.GetFloat("recBestScr0"));
        Assert.Equal(1, store.GetInt("recClctCard3"));
        Assert.Equal(1, store.GetInt("setBgmFlag"));
    }

    [Fact]
    public void Identifiers_differ_between_installs()
    {
        var ids = new HashSet<string>();
        for (int i = 0; i < 5; i++)
            using (HeadlessApp.Boot()) ids.Add(CmnMng.UUID);
        Assert.Equal(5, ids.Count);
    }

    /// <summary>
    /// Every character of the alphabet equally likely: 100,000 characters drawn, each within six standard deviations
    /// of its share. Drawing from the bytes that carry a generated identifier's version mark would push sixteen of
    /// them ten deviations over.
    /// </summary>
    [Fact]
    public void Identifier_characters_are_evenly_drawn()
    {
        var counts = new Dictionary<char, int>();
        for (int i = 0; i < 10_000; i++)
            foreach (char c in PipiPopo.Game.Functions.NewUuid()) counts[c] = counts.GetValueOrDefault(c) + 1;
        // Ten digits and two cases of 26 letters; the range check below sees only characters that
        // were drawn, so this catches a missing one.
        Assert.Equal(62, counts.Count);
        // The share is about 1612.9 and the deviation about 40.2, so counts from 1372 to 1853
        // pass.
        double share = 100_000 / 62.0, deviation = Math.Sqrt(share);
        Assert.All(counts, kv => Assert.InRange(kv.Value, share - 6 * deviation, share + 6 * deviation));
    }

    [Theory]
    [InlineData("Android", true)]
    [InlineData("iOS", false)]
    [InlineData("Desktop", false)]
    public void The_back_key_quits_only_on_android(string platform, bool quits)
    {
        using var app = HeadlessApp.Boot(new HeadlessOptions { Platform = platform });
        app.Back();
        Assert.Equal(quits, app.App.QuitRequested);
    }

    [Fact]
    public void Quitting_deletes_the_screenshot_of_the_cache_folder_and_tolerates_its_absence()
    {
        var app = HeadlessApp.Boot();
        string shot = Path.Combine(app.Device.TemporaryCachePath, "screenshotR.png");
        File.WriteAllText(shot, "png");
        app.App.Shutdown();
        Assert.False(File.Exists(shot));
        // The file is already gone here, so an exception over its absence would fail the test.
        app.App.Shutdown();
        app.Dispose();
    }
}
