/*
 * Drives KeyFocus against a booted headless app and checks the names it lands on, its ring and the
 * effect of Activate. Tour makes a number of moves and collects the focused name after each one,
 * so a test can compare whole paths. Focus is worked out from the scene passed to each call, while
 * app frames are stepped separately to let an activation take effect. Each test holds the shared
 * app lock for as long as its app lives.
 */
using PipiPopo.Game;
using PipiPopo.Desktop.Input;

namespace PipiPopo.Desktop.Tests;

/// <summary>Keyboard play on the real app, headless: which controls the focus visits, in what order, and what Enter does.</summary>
public sealed class KeyFocusTests
{
    static readonly string[] TitleOrder =
        ["ModeBtn0", "ModeBtn1", "ModeBtn2", "SoundBtn", "HowtoBtn", "ClctBtn", "RankBtn", "TarvikBtn"];

    /// <summary>
    /// Continues from wherever the focus already stands, so successive calls in a test form one
    /// path. A step that leaves nothing focused is recorded as "none".
    /// </summary>
    static List<string> Tour(HeadlessApp app, KeyFocus focus, FocusMove move, int steps)
    {
        var seen = new List<string>();
        for (int i = 0; i < steps; i++)
        {
            focus.Move(app.Scene, move);
            seen.Add(focus.Focused?.Name ?? "none");
        }
        return seen;
    }

    [Fact]
    public void On_the_title_the_focus_reads_the_buttons_in_order_wraps_round_and_enter_starts_the_match()
    {
        // Declared before the app, so it is released after the app is disposed: using declarations
        // unwind in reverse order.
        using var gate = HeadlessAppLock.Gate.EnterScope();
        using var app = HeadlessApp.Boot(new HeadlessOptions { Seed = 3 });
        app.Advance(1);
        var focus = new KeyFocus();
        Assert.False(focus.Visible);
        Assert.Null(focus.Ring(app.Scene));

        // One step more than there are buttons: the ninth move must wrap to the first.
        var forward = Tour(app, focus, FocusMove.Next, TitleOrder.Length + 1);
        Assert.Equal([.. TitleOrder, TitleOrder[0]], forward);
        Assert.True(focus.Visible);
        Assert.NotNull(focus.Ring(app.Scene));
        // The focus is on ModeBtn0 here, so Previous wraps back to TarvikBtn. The next line then
        // goes Next to ModeBtn0 and Down twice, to ModeBtn1 and ModeBtn2.
        Assert.Equal(TitleOrder[^1], Tour(app, focus, FocusMove.Previous, 1)[0]);
        Assert.Equal([TitleOrder[0], TitleOrder[1], TitleOrder[2]], Tour(app, focus, FocusMove.Next, 1).Concat(Tour(app, focus, FocusMove.Down, 2)));
        Assert.Equal("ModeBtn1", Tour(app, focus, FocusMove.Up, 1)[0]);

        focus.Hide();
        Assert.Null(focus.Ring(app.Scene));
        // Up from ModeBtn1 reaches ModeBtn0 although the ring was hidden, so hiding does not lose
        // the place.
        Tour(app, focus, FocusMove.Up, 1);
        // Enter with the ring hidden only brings it back.
        focus.Hide();
        focus.Activate(app.Scene);
        app.Frames(1);
        Assert.Null(app.Find("GameScene(Clone)"));
        Assert.Equal("ModeBtn0", focus.Focused?.Name);
        focus.Activate(app.Scene);
        app.Frames(1);
        Assert.Equal(8, GmMng.CardBox.Length);
        Assert.NotNull(app.Find("GameScene(Clone)"));
    }

    [Fact]
    public void On_a_mode_0_board_the_focus_walks_the_cards_row_by_row_and_enter_turns_the_focused_one()
    {
        using var gate = HeadlessAppLock.Gate.EnterScope();
        using var app = HeadlessApp.Boot(new HeadlessOptions { Seed = 3 });
        app.Tap("ModeBtn0");
        app.Advance(1);
        var focus = new KeyFocus();
        var cards = Enumerable.Range(0, 8).Select(i => app.Find("Card" + i)!).ToList();
        // Twenty steps are more than the eight cards need, leaving room for other controls and for
        // wrapping; Distinct below drops repeated visits.
        var visited = Tour(app, focus, FocusMove.Next, 20);
        // The title's buttons lie under the board and cannot be reached.
        Assert.DoesNotContain(visited, n => n.StartsWith("ModeBtn", StringComparison.Ordinal));
        var cardOrder = visited.Where(n => n.StartsWith("Card", StringComparison.Ordinal)).Distinct().ToList();
        Assert.Equal(8, cardOrder.Count);
        var centres = cardOrder.Select(n => app.Scene.ScreenTransform(app.Find(n)!).Centre).ToList();
        // A card must either lie more than one unit lower than the one before it, or be level with
        // it within one unit and further right. The tolerance keeps rounding from splitting a row.
        for (int i = 1; i < centres.Count; i++)
            Assert.True(centres[i].Y > centres[i - 1].Y + 1 || (MathF.Abs(centres[i].Y - centres[i - 1].Y) <= 1 && centres[i].X > centres[i - 1].X),
                $"{cardOrder[i]} comes before {cardOrder[i - 1]} in reading order");

        // Down from the first card keeps its column.
        while (focus.Focused?.Name != cardOrder[0]) focus.Move(app.Scene, FocusMove.Next);
        focus.Move(app.Scene, FocusMove.Down);
        var below = app.Scene.ScreenTransform(focus.Focused!).Centre;
        Assert.Equal(centres[0].X, below.X, 1f);
        Assert.True(below.Y > centres[0].Y);

        var card = focus.Focused!;
        // The turn shows as a change in horizontal scale, so the width before Enter is compared
        // with the width 0.1 seconds into the animation. The absolute value ignores mirroring.
        float width = MathF.Abs(app.Scene.ScreenTransform(card).Scale.X);
        focus.Activate(app.Scene);
        app.Advance(0.1);
        Assert.NotEqual(width, MathF.Abs(app.Scene.ScreenTransform(card).Scale.X));
    }

    [Fact]
    public void A_mode_chosen_by_keys_leaves_the_focus_on_the_title_and_the_next_key_starts_on_the_board()
    {
        using var gate = HeadlessAppLock.Gate.EnterScope();
        using var app = HeadlessApp.Boot(new HeadlessOptions { Seed = 3 });
        app.Advance(1);
        var focus = new KeyFocus();
        focus.Move(app.Scene, FocusMove.Next);
        Assert.Equal("ModeBtn0", focus.Focused?.Name);
        focus.Activate(app.Scene);
        app.Frames(1);
        Assert.NotNull(app.Find("GameScene(Clone)"));

        // The title lives on under the board with its button enabled: the focus must not stay there.
        Assert.Null(focus.Ring(app.Scene));
        Assert.Null(focus.Focused);
        Assert.False(focus.Visible);
        // Four more seconds of app time must not bring the focus back by themselves; only the key
        // press below does.
        app.Advance(4);
        Assert.Null(focus.Focused);

        focus.Move(app.Scene, FocusMove.Next);
        Assert.StartsWith("Card", focus.Focused?.Name, StringComparison.Ordinal);
        Assert.NotNull(focus.Ring(app.Scene));
    }
}
