/*
 * Checks how a match is dealt: each picture twice, the same board for the same seed, the shuffle's
 * random ranges, and the two-player layout. The dealt order is read from static GmMng.CardBox,
 * which the latest deal sets, while the visible cards come from the controller of the running app.
 * The shuffle test swaps in a recording random source and examines its draws.
 */
using PipiPopo.Game;
using PipiPopo.Testing.App;
using PipiPopo.Platform.Services;
using PipiPopo.Shell;
using PipiPopo.Tests.Support;

namespace PipiPopo.Tests.Game;

[Collection(AppCollection.Name)]
public sealed class DealTests
{
    /// <summary>Records every draw so the shuffle's ranges can be checked.</summary>
    sealed class RecordingRandom(int seed) : IRandomSource
    {
        readonly Random random = new(seed);
        public List<(int Min, int Max, int Value)> Draws { get; } = [];

        public int Range(int min, int max)
        {
            // As with Random.Next, max is exclusive: a draw from (15, 16) can only be 15.
            int v = random.Next(min, max);
            Draws.Add((min, max, v));
            return v;
        }
    }

    [Theory]
    [InlineData(0, 8)]
    [InlineData(1, 16)]
    [InlineData(2, 36)]
    public void Deals_every_picture_of_the_match_exactly_twice(int mode, int cards)
    {
        using var app = Play.StartMatch(mode);
        var gm = Play.Controller(app);
        Assert.Equal(cards, GmMng.CardBox.Length);
        // Together with the distinct count below, this rules out both a missing partner and a
        // picture dealt as two pairs.
        Assert.All(GmMng.CardBox.GroupBy(k => k), g => Assert.Equal(2, g.Count()));
        Assert.Equal(cards / 2, GmMng.CardBox.Distinct().Count());
        Assert.Equal(cards, gm.Cards.Count(c => c.ActiveSelf));
        // The first slots carry the dealt pictures in CardBox order; the slots beyond the dealt
        // number stay inactive.
        Assert.Equal(GmMng.CardBox, gm.Cards[..cards].Select(Play.No));
    }

    [Fact]
    public void The_same_seed_deals_the_same_board()
    {
        int[] first, second;
        // This keeps a reference, not a copy, so the comparison works only because each deal makes
        // a new array; refilling one in place would make the NotEqual below fail.
        using (var a = Play.StartMatch(2, seed: 42)) first = GmMng.CardBox;
        using (var b = Play.StartMatch(2, seed: 42)) second = GmMng.CardBox;
        using (var c = Play.StartMatch(2, seed: 43)) Assert.NotEqual(first, GmMng.CardBox);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Every_shuffle_draw_lies_above_its_own_index()
    {
        var random = new RecordingRandom(5);
        using var app = HeadlessApp.Boot(new HeadlessOptions { Random = random });
        // Drops what was drawn during boot, so the list starts with the draws of the tapped match.
        random.Draws.Clear();
        app.Tap("ModeBtn1");
        int n = DataMng.clctCards.Length;
        // The first draw picks the background; then the catalogue shuffle, then the board shuffle.
        var draws = random.Draws.Skip(1).ToList();
        // Shuffling n items takes n - 1 draws, as the last one has nothing above it. Mode 1 deals
        // 16 cards, hence 15 draws for the board.
        Assert.Equal((n - 1) + (16 - 1), draws.Count);
        for (int i = 0; i < n - 1; i++) Assert.Equal((i + 1, n), (draws[i].Min, draws[i].Max));
        // Board draws follow the n - 1 catalogue draws. Their ranges run (1, 16), (2, 16) up to
        // (15, 16), so no index ever draws itself.
        for (int i = 0; i < 15; i++) Assert.Equal((i + 1, 16), (draws[n - 1 + i].Min, draws[n - 1 + i].Max));
        Assert.All(draws, d => Assert.InRange(d.Value, d.Min, d.Max - 1));
    }

    [Fact]
    public void Two_player_mode_shows_its_bar_and_shrinks_the_board()
    {
        using var app = Play.StartMatch(2);
        var gm = Play.Controller(app);
        Assert.True(gm.BtmMenus[1].ActiveSelf);
        Assert.False(gm.BtmMenus[0].ActiveSelf);
        // Mode 2 has 36 cards, and its board is drawn at nine tenths of full scale.
        Assert.Equal(0.9f, gm.CardObj.LocalScale.X);
        Assert.Equal(0, gm.Turn);
    }
}
