using System.Globalization;
using System.Numerics;
using System.Text.Json;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Window;
using PipiPopo.Desktop.Panels;

namespace PipiPopo.Desktop.Storage;

/// <summary>
/// The leaderboards kept on this computer: the ten best scores of each board (smaller is better) in
/// leaderboards.json of the data folder, <c>{ "board id": [23456, 24010, …] }</c>, written atomically. The
/// board view lists them over the app like the platform's own would.
/// </summary>
internal sealed class LocalLeaderboard : ILeaderboardService
{
    public const string FileName = "leaderboards.json";
    public const int Kept = 10;
    public const string RootName = "DesktopBoards";

    readonly IDebugLog log;
    readonly Func<Scene?> scene;
    readonly IDeviceInfo device;
    /// <summary>Far above any file of ours (a few kilobytes); a document is read no further, and what follows it not at all.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;
    static readonly System.Text.Json.Serialization.Metadata.JsonTypeInfo<Dictionary<string, List<long>>> WriteInfo =
        DesktopJson.TypeInfo<Dictionary<string, List<long>>>(DesktopJson.With(new() { WriteIndented = true }));

    readonly Dictionary<string, List<long>> boards = new(StringComparer.Ordinal);
    readonly RetryClock retry;
    readonly Action retryAtEndOfFrame;
    bool dirty, retryScheduled;
    Node? open;

    public LocalLeaderboard(string folder, IDebugLog log, Func<Scene?> scene, IDeviceInfo device, Func<DateTime>? utcNow = null,
        Func<TimeSpan>? clock = null)
    {
        this.log = log;
        this.scene = scene;
        this.device = device;
        retry = new RetryClock(clock);
        retryAtEndOfFrame = RetryAtEndOfFrame;
        Path = System.IO.Path.Combine(folder, FileName);
        AtomicFile.RemoveStale(Path, log);
        Load(utcNow ?? (() => DateTime.UtcNow));
    }

    public string Path { get; }

    /// <summary>Scores taken but not yet on disk: a failed write is retried until it succeeds.</summary>
    public bool Dirty => dirty;

    /// <summary>The kept scores of a board, best first.</summary>
    public IReadOnlyList<long> Top(string leaderboardId) => boards.TryGetValue(leaderboardId, out var l) ? l : [];

    /// <summary>
    /// Considers the score for the board's ten best and writes the file. The completion says true when the
    /// store was written (the score may not have been good enough to stay), false when it could not be; the
    /// score is then kept and written by a later try, as the settings are.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> completion)
    {
        if (string.IsNullOrEmpty(leaderboardId))
        {
            log.Warn("leaderboard: a score without a board id was not stored");
            completion(false);
            return;
        }
        var list = new List<long>(Top(leaderboardId)) { score };
        list.Sort();
        if (list.Count > Kept) list.RemoveRange(Kept, list.Count - Kept);
        boards[leaderboardId] = list;
        dirty = true;
        completion(Save());
    }

    /// <summary>Writes the file when scores wait for it and the pace of retries allows.</summary>
    public void SaveIfDirty()
    {
        if (dirty && retry.Due) Save();
    }

    bool Save()
    {
        try
        {
            AtomicFile.Write(Path, JsonSerializer.SerializeToUtf8Bytes(boards, WriteInfo));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!retry.Failing) log.Warn($"leaderboard: scores not stored yet: {e.Message}");
            retry.Failed();
            // The scene's frames carry the retries, so the host needs no part in them.
            if (!retryScheduled && scene() is { } s)
            {
                retryScheduled = true;
                s.AtEndOfFrame(retryAtEndOfFrame);
            }
            return false;
        }
        if (retry.Failing) log.Log("leaderboard: scores stored again");
        retry.Succeeded();
        dirty = false;
        return true;
    }

    void RetryAtEndOfFrame()
    {
        retryScheduled = false;
        SaveIfDirty();
        if (dirty && !retryScheduled && scene() is { } s)
        {
            retryScheduled = true;
            s.AtEndOfFrame(retryAtEndOfFrame);
        }
    }

    void Load(Func<DateTime> utcNow)
    {
        if (!AtomicFile.Exists(Path)) return;
        string? damage = AtomicFile.ReadStored(Path, MaxFileBytes, ReadBoards);
        if (damage is null) return;
        AtomicFile.MoveAside(Path, utcNow(), log, damage, boards.Count > 0 ? $"its good scores of {boards.Count} boards kept" : null);
        if (boards.Count == 0) return;
        // What was salvaged goes back under the usual name now: kept only in memory, a run without a new score
        // would lose it with the set-aside file. A failing write stays dirty for the next score.
        dirty = true;
        Save();
    }

    /// <summary>Reads every board and score it can; null when the file was whole, otherwise what was wrong with it.</summary>
    string? ReadBoards(byte[] bytes) => TolerantJson.ReadObject(bytes, ReadBoard, () => $"{boards.Count} boards");

    bool ReadBoard(string id, ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            reader.Skip();
            log.Warn($"{FileName}: board '{Messages.Cut(id)}' dropped: not a list");
            return false;
        }
        bool whole = true;
        var scores = new List<long>();
        // In place at once: should the file end inside this board, the scores before the cut stay.
        boards[id] = scores;
        try
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                // A number that runs into the end of the file, which may have lost digits to a cut, never gets here:
                // the reader wants a delimiter after it.
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long score) && score >= 0) scores.Add(score);
                else
                {
                    reader.Skip();
                    log.Warn($"{FileName}: a score of '{Messages.Cut(id)}' dropped: not a time");
                    whole = false;
                }
            }
        }
        finally
        {
            scores.Sort();
            if (scores.Count > Kept) scores.RemoveRange(Kept, scores.Count - Kept);
        }
        return whole;
    }

    // ── the board view ─────────────────────────────────────────────────────────────────────────────────

    const float PanelWidth = 600, Padding = 40, HeaderHeight = 80, BoardTitleHeight = 56, RowHeight = 42, CloseHeight = 96;

    /// <summary>A score (milliseconds) as seconds with two decimals: "23.46 s", "23.46びょう".</summary>
    public static string FormatSeconds(long milliseconds, bool japanese, CultureInfo locale)
    {
        string n = Math.Round(milliseconds / 1000m, 2, MidpointRounding.AwayFromZero).ToString("N2", locale);
        return japanese ? n + "びょう" : n + " s";
    }

    public void ShowBoards(IReadOnlyList<LeaderboardView> views)
    {
        var s = scene();
        if (s is null)
        {
            log.Log("leaderboard: the app is not running yet");
            return;
        }
        if (open is { Dying: false } old) s.Destroy(old);
        bool ja = device.Japanese;

        int columns = Math.Clamp(views.Count, 1, 2);
        int bands = Math.Max(1, (views.Count + 1) / 2);
        float columnWidth = (PanelWidth - Padding * 2 - (columns - 1) * 24) / columns;
        float bandHeight = BoardTitleHeight + Kept * RowHeight;
        float height = Padding * 2 + HeaderHeight + bands * bandHeight + (bands - 1) * 24 + 24 + CloseHeight;

        var root = Overlay.Root(RootName);
        root.Add(Overlay.Dimmer(() => Close(root)));
        var panel = root.Add(Overlay.Panel("BoardsPanel", new Vector2(PanelWidth, height)));
        ShareSheet.FitToScreen(s, panel, height);
        float top = height / 2 - Padding;
        panel.Add(Overlay.Text("BoardsTitle", ja ? "ランキング" : "Best times", 0, top - HeaderHeight / 2 + 6, 48));

        for (int b = 0; b < views.Count; b++)
        {
            float left = -PanelWidth / 2 + Padding + (b % columns) * (columnWidth + 24);
            float bandTop = top - HeaderHeight - (b / columns) * (bandHeight + 24);
            AddBoard(panel, views[b], b, left, bandTop, columnWidth, ja);
        }
        if (views.Count == 0)
            panel.Add(Overlay.Text("BoardsEmpty", ja ? "まだ きろくが ないよ" : "No times yet", 0, top - HeaderHeight - bandHeight / 2, 34));

        panel.Add(Overlay.Button("BoardsCloseBtn", ja ? "とじる" : "Close", 0, -height / 2 + Padding + CloseHeight / 2,
            new Vector2(320, CloseHeight), new Color32(130, 196, 242), () => Close(root)));
        s.AddRoot(root);
        open = root;
    }

    void AddBoard(Node panel, LeaderboardView view, int index, float left, float top, float width, bool ja)
    {
        float centre = left + width / 2;
        var column = panel.Add(new Node("Board" + index));
        column.Add(new Node("BoardBand" + index)
        {
            LocalPosition = new Vector3(centre, top - (BoardTitleHeight + Kept * RowHeight) / 2, 0),
            Shape = new Shape(new Vector2(width, BoardTitleHeight + Kept * RowHeight + 8), new Color32(246, 238, 222), 22),
        });
        column.Add(Overlay.Text("BoardTitle" + index, view.Title, centre, top - BoardTitleHeight / 2, 36));
        var scores = Top(view.LeaderboardId);
        if (scores.Count == 0)
        {
            column.Add(Overlay.Text("BoardEmpty" + index, ja ? "まだ きろくが ないよ" : "No times yet", centre,
                top - BoardTitleHeight - Kept * RowHeight / 2, 30));
            return;
        }
        for (int r = 0; r < scores.Count; r++)
        {
            float y = top - BoardTitleHeight - RowHeight * (r + 0.5f);
            column.Add(Overlay.Text($"BoardRank{index}_{r + 1}", (r + 1).ToString(CultureInfo.InvariantCulture) + ".", left + 18, y, 30, TextAlign.Left));
            column.Add(Overlay.Text($"BoardScore{index}_{r + 1}", FormatSeconds(scores[r], ja, device.Locale), left + width - 18, y, 30, TextAlign.Right));
        }
    }

    /// <summary>The back key closes the board view before it reaches the app.</summary>
    public bool Dismiss()
    {
        if (open is not { Dying: false } root) return false;
        Close(root);
        return true;
    }

    void Close(Node root)
    {
        if (!root.Dying && root.Scene is { } s) s.Destroy(root);
        if (open == root) open = null;
    }
}
