/*
 * Checks LocalLeaderboard, which keeps scores as JSON in one file, against a real temporary
 * folder. Tests get a board from Open, and a second Open on the same folder shows what reached the
 * disk. Retries after a failed write run on two things a test moves by hand: the scene's frames
 * and the now field. The calendar date is fixed, so the name of a set-aside file is known
 * beforehand. The damage tests put the file in place before Open and compare the surviving scores
 * through Describe.
 */
using System.Globalization;
using PipiPopo.Desktop.Storage;

namespace PipiPopo.Desktop.Tests;

public sealed class LocalLeaderboardTests : IDisposable
{
    const string Board = "pipipopo.board.cards8";
    /// <summary>
    /// xunit builds a new instance for each test case, so the folder, the scene and now start
    /// afresh every time.
    /// </summary>
    readonly TempFolder dir = new();
    readonly OverlayScene s = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Elapsed time, read by the boards through a closure: advancing the field also moves the clock
    /// of boards already open.
    /// </summary>
    TimeSpan now;

    /// <summary>
    /// Boards from one test share the folder, scene and clocks. The fixed UTC date appears as
    /// 20261223T101500Z in the name of a damaged file.
    /// </summary>
    LocalLeaderboard Open() => new(dir.Path, s.Log, () => s.Scene, s.Device, () => new DateTime(2026, 12, 23, 10, 15, 0, DateTimeKind.Utc),
        () => now);

    /// <summary>
    /// Relies on the completion running before ReportScore returns; if it has not, result is still
    /// null and the helper throws instead of waiting. False means the score was not written or the
    /// id was refused.
    /// </summary>
    static bool Report(LocalLeaderboard b, long score, string id = Board)
    {
        bool? result = null;
        b.ReportScore(score, id, ok => result = ok);
        return result ?? throw new InvalidOperationException("no completion");
    }

    [Fact]
    public void Keeps_the_ten_smallest_scores_on_disk()
    {
        var board = Open();
        // Twelve scores with 23,456 twice: both copies are kept, and 95,000 and 99,000 drop off
        // the end.
        long[] scores = [50_000, 23_456, 99_000, 12_000, 61_000, 30_000, 45_000, 70_000, 80_000, 90_000, 95_000, 23_456];
        foreach (var score in scores) Assert.True(Report(board, score));
        // Slower than all ten kept, so it is not listed, yet the report still succeeds.
        Assert.True(Report(board, 100_000));
        Assert.True(Report(board, 5, "other"));

        long[] expected = [12_000, 23_456, 23_456, 30_000, 45_000, 50_000, 61_000, 70_000, 80_000, 90_000];
        Assert.Equal(expected, board.Top(Board));
        var reopened = Open();
        Assert.Equal(expected, reopened.Top(Board));
        Assert.Equal([5L], reopened.Top("other"));
        // The write leaves no temporary file behind.
        Assert.Equal(["leaderboards.json"], dir.Files());
    }

    [Fact]
    public void A_score_that_cannot_be_written_yet_is_kept_and_written_by_a_later_frame()
    {
        var board = Open();
        Assert.True(Report(board, 30_000));
        // A folder in the file's place: the atomic rename fails, as on a full disk.
        File.Delete(board.Path);
        Directory.CreateDirectory(board.Path);
        // The report fails but the score stays in memory, so Top already shows it.
        Assert.False(Report(board, 20_000));
        Assert.Equal([20_000L, 30_000L], board.Top(Board));
        // Two seconds of frames with the folder still in the way: the score stays pending, and the
        // failure is logged once, not once a frame.
        for (int frame = 0; frame < 120; frame++, now += TimeSpan.FromSeconds(1.0 / 60)) s.Step();
        Assert.True(board.Dirty);
        Assert.Single(s.Log.Lines, l => l.StartsWith("leaderboard: scores not stored yet", StringComparison.Ordinal));

        Directory.Delete(board.Path);
        // Allows up to 2.5 s for the next retry to come due, and stops as soon as the scores are
        // stored.
        for (int frame = 0; frame < 150 && board.Dirty; frame++, now += TimeSpan.FromSeconds(1.0 / 60)) s.Step();
        Assert.False(board.Dirty);
        Assert.Equal([20_000L, 30_000L], Open().Top(Board));
        // An empty board id is refused even though the disk works again.
        Assert.False(Report(board, 10_000, ""));
    }

    // One bad board or score is dropped alone; the file is kept aside once and the rest written back at once.
    [Theory]
    [InlineData("""{ "b": "nope", "a": [3, 1] }""", "a=1,3")]
    [InlineData("""{ "a": [3, "x", -4, 1.5, [9], {"y":1}, 1] }""", "a=1,3")]
    [InlineData("""{ "a": [3, 1], "b": [2""", "a=1,3")]
    [InlineData("""{ "a": [3, 1], "b": null }""", "a=1,3")]
    [InlineData("""[1, 2]""", "")]
    [InlineData("""{ "a": [[[[[[[[[[[[1]]]]]]]]]]]], "b": [5] }""", "")]
    [InlineData("\u0000garbage", "")]
    [InlineData("{ \"a\": [3, 1] }\u0000\u0000garbage", "a=1,3")]
    [InlineData("", "")]
    public void A_damaged_file_keeps_its_good_boards(string content, string kept)
    {
        File.WriteAllText(dir["leaderboards.json"], content);
        var board = Open();
        // Strings, negatives, fractions and nested values are dropped one by one. In the row cut
        // after "b": [2, the 2 goes too, since more digits may have followed it.
        Assert.Equal(kept, Describe(board, "a", "b"));
        Assert.Contains("leaderboards.corrupt-20261223T101500Z.json", dir.Files());
        // Written back at once: a run that ends without a new score keeps the salvage too.
        Assert.False(board.Dirty);
        Assert.Equal(kept, Describe(Open(), "a", "b"));
        // The second Open read the rewritten file and found no damage, so there is still one copy
        // set aside.
        Assert.Single(dir.Files(), f => f.Contains("corrupt", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_cut_anywhere_keeps_the_scores_before_the_cut_and_no_number_the_cut_shortened()
    {
        var board = Open();
        foreach (var score in (long[])[23_456, 12_000, 30_000]) Report(board, score, "a");
        foreach (var score in (long[])[61_000, 5_000]) Report(board, score, "b");
        byte[] whole = File.ReadAllBytes(board.Path);
        // Offsets found in this text are compared with byte counts below, which works only while
        // the file is ASCII.
        string text = System.Text.Encoding.UTF8.GetString(whole);
        // Each score with its board, in file order, and where its digits end.
        var numbers = System.Text.RegularExpressions.Regex.Matches(text, "[0-9]+")
            .Select(m => (Board: text.LastIndexOf("\"b\"", m.Index, StringComparison.Ordinal) > 0 ? "b" : "a", Score: long.Parse(m.Value, CultureInfo.InvariantCulture), End: m.Index + m.Length))
            .ToArray();
        for (int cut = 0; cut < whole.Length; cut++)
        {
            // Clears the copy set aside in the previous round as well, so each cut starts from an
            // empty folder.
            foreach (var f in Directory.GetFiles(dir.Path)) File.Delete(f);
            File.WriteAllBytes(dir["leaderboards.json"], whole[..cut]);
            // A number is whole only when something of the file follows its last digit.
            string expected = string.Join(" ", numbers.Where(n => n.End < cut).GroupBy(n => n.Board)
                .Select(g => g.Key + "=" + string.Join(",", g.Select(n => n.Score).Order())));
            Assert.True(expected == Describe(Open(), "a", "b"), $"cut at {cut}: expected '{expected}'");
            // Reads what the first Open wrote back, so the salvage must survive a second start.
            Assert.True(expected == Describe(Open(), "a", "b"), $"cut at {cut}, read again: expected '{expected}'");
        }
    }

    [Theory]
    [InlineData("\uFEFF{ \"a\": [3, 1] }")]
    [InlineData("""{ "a": [3, 1,], }""")]
    public void A_byte_order_mark_and_trailing_commas_are_no_damage(string content)
    {
        File.WriteAllText(dir["leaderboards.json"], content);
        var board = Open();
        Assert.Equal("a=1,3", Describe(board, "a"));
        Assert.Equal(["leaderboards.json"], dir.Files());
    }

    [Fact]
    public void A_huge_file_is_set_aside_without_being_read()
    {
        // SetLength makes the file one byte too long without writing any content.
        using (var f = File.Create(dir["leaderboards.json"])) f.SetLength(LocalLeaderboard.MaxFileBytes + 1);
        Assert.Empty(Open().Top("a"));
        Assert.Equal(["leaderboards.corrupt-20261223T101500Z.json"], dir.Files());
    }

    /// <summary>
    /// Boards without scores are left out, so an empty result means nothing was kept.
    /// </summary>
    static string Describe(LocalLeaderboard board, params string[] ids) =>
        string.Join(" ", ids.Where(id => board.Top(id).Count > 0).Select(id => id + "=" + string.Join(",", board.Top(id))));

    /// <summary>
    /// Milliseconds are rounded, not cut: 23,456 gives 23.46, and 9,995 carries over to 10.00.
    /// </summary>
    [Theory]
    [InlineData(23_456, false, "23.46 s")]
    [InlineData(23_456, true, "23.46びょう")]
    [InlineData(9_995, false, "10.00 s")]
    [InlineData(1_234_500, false, "1,234.50 s")]
    [InlineData(0, false, "0.00 s")]
    public void Scores_read_as_seconds_with_two_decimals(long ms, bool japanese, string expected)
    {
        Assert.Equal(expected, LocalLeaderboard.FormatSeconds(ms, japanese, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_board_view_lists_ranks_and_times_and_closes()
    {
        var board = Open();
        Report(board, 23_456);
        Report(board, 30_000);
        board.ShowBoards([new(Board, "8まいモード"), new("pipipopo.board.cards16", "16まいモード")]);
        s.Step();

        Assert.Equal("8まいモード", s.TextOf("BoardTitle0"));
        // Node names hold the board's index from 0, then the rank from 1.
        Assert.Equal("1.", s.TextOf("BoardRank0_1"));
        Assert.Equal("23.46 s", s.TextOf("BoardScore0_1"));
        Assert.Equal("30.00 s", s.TextOf("BoardScore0_2"));
        Assert.Null(s.Scene.Find("BoardScore0_3"));
        Assert.Equal("No times yet", s.TextOf("BoardEmpty1"));

        s.Tap("BoardsCloseBtn");
        Assert.Null(s.Scene.Find(LocalLeaderboard.RootName));
    }
}
