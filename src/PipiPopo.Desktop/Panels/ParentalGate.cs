using System.Globalization;
using System.Numerics;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;

namespace PipiPopo.Desktop.Panels;

/// <summary>
/// The grown-ups' panel: a three-digit number written in words a small child cannot read (kanji numerals in
/// Japanese, English words otherwise), to be typed as digits on a keypad. Any three keys are one of a thousand
/// answers, so random taps pass one attempt in a thousand; a wrong answer brings a new number, and after three
/// wrong answers in a row the gate stays shut for a minute, twice as long each time after (<see cref="GateLock"/>),
/// and says so. A tap beside the panel does nothing: a child's stray taps must not decide.
/// </summary>
internal sealed class ParentalGate : Component
{
    public const string RootName = "DesktopParentalGate";
    public const string PanelName = "GatePanel";
    public const string TaskNode = "GateTask";
    public const string AnswerNode = "GateAnswer";
    public const string HintNode = "GateHint";
    public const string CancelNode = "GateCancelBtn";
    public const string DeleteNode = "GateDeleteBtn";
    /// <summary>The digit keys are named GateKey0 … GateKey9.</summary>
    public const string KeyPrefix = "GateKey";
    public const int AnswerDigits = 3;
    const int Smallest = 100, Largest = 999;

    static readonly Vector2 PanelSize = new(580, 880);
    static readonly Vector2 KeySize = new(92, 92);
    const float KeyPitch = 104;
    static readonly Color32 KeyFill = new(255, 226, 150);
    static readonly Color32 CancelFill = new(222, 218, 212);
    static readonly Color32 Subtle = new(128, 116, 104);
    static readonly Color32 Wrong = new(206, 72, 60);

    Action<bool> answered = null!;
    Func<int, int, int> next = null!;
    GateLock shut = null!;
    Node task = null!, entry = null!, hint = null!, keys = null!;
    bool japanese;
    string typed = "";
    // The seconds left that the shut panel says; -1 while it asks.
    int shownSeconds = -1;

    public bool IsClosed { get; private set; }

    /// <summary>The number asked now.</summary>
    public int Number { get; private set; }

    /// <summary>
    /// Puts the panel over everything; <paramref name="onAnswer"/> gets true once the number is typed, false on
    /// "Cancel". <paramref name="next"/> draws a number from min (inclusive) to max (exclusive).
    /// </summary>
    public static ParentalGate Show(Scene scene, bool japanese, GateReason reason, GateLock shut, Func<int, int, int> next,
        Action<bool> onAnswer)
    {
        var gate = new ParentalGate { answered = onAnswer, next = next, japanese = japanese, shut = shut };
        var root = Overlay.Root(RootName);
        root.Add(Overlay.Dimmer(() => { }));
        var panel = root.Add(Overlay.Panel(PanelName, PanelSize));
        ShareSheet.FitToScreen(scene, panel, PanelSize.Y);
        float top = PanelSize.Y / 2;

        panel.Add(Overlay.Text("GateTitle", japanese ? "保護者の方へ" : "For grown-ups", 0, top - 62, 44));
        var why = panel.Add(Overlay.Text("GateWhy", Why(reason, japanese), 0, top - 146, 26));
        why.Label!.Color = Subtle;
        gate.task = panel.Add(Overlay.Text(TaskNode, "", 0, top - 250, japanese ? 60 : 40));
        gate.entry = panel.Add(Overlay.Text(AnswerNode, "", 0, top - 338, 56));
        gate.hint = panel.Add(Overlay.Text(HintNode, "", 0, top - 408, 25));
        gate.hint.Label!.Color = Wrong;

        // Two rows of five keys: 1 to 5, then 6 to 9 and 0, as on a phone's number row; then Delete and Cancel.
        gate.keys = panel.Add(new Node("GateKeys"));
        float keysTop = top - 490;
        for (int i = 0; i < 10; i++)
        {
            int digit = (i + 1) % 10;
            float x = (i % 5 - 2) * KeyPitch, y = keysTop - i / 5 * KeyPitch;
            gate.keys.Add(Overlay.Button(KeyPrefix + digit, digit.ToString(CultureInfo.InvariantCulture),
                x, y, KeySize, KeyFill, () => gate.Press(digit)));
        }
        float bottom = -top + 40 + 44;
        gate.keys.Add(Overlay.Button(DeleteNode, japanese ? "1字消す" : "Delete", -130, bottom, new Vector2(220, 88), KeyFill, gate.Delete));
        panel.Add(Overlay.Button(CancelNode, japanese ? "やめる" : "Cancel", 130, bottom, new Vector2(220, 88), CancelFill,
            () => gate.Close(false)));

        gate.Ask();
        root.AddComponent(gate);
        scene.AddRoot(root);
        gate.ShowLock(scene.Time);
        return gate;
    }

    static string Why(GateReason reason, bool japanese) => (reason, japanese) switch
    {
        (GateReason.Corner, true) => "保護者向けの設定を開きます。\n下の数を数字で入力してください。",
        (GateReason.Corner, false) => "This opens the grown-ups' settings.\nType the number below in digits.",
        (GateReason.Quit, true) => "ゲームを終了します。\n下の数を数字で入力してください。",
        (GateReason.Quit, false) => "This closes the game.\nType the number below in digits.",
        (_, true) => "ゲームの外のページを開きます。\n下の数を数字で入力してください。",
        _ => "This opens a page outside the game.\nType the number below in digits.",
    };

    public override void Update(float deltaTime) => ShowLock(Scene.Time);

    // Only the shut panel changes by itself: its time left counts down, once a second.
    public override double QuietSeconds => shownSeconds < 0 && !shut.IsShut(Scene.Time)
        ? double.PositiveInfinity
        : Math.Max(0, shut.Until - Scene.Time - (shownSeconds - 1));

    /// <summary>While the gate is shut the keys are gone and the panel says for how long; after, it asks again.</summary>
    void ShowLock(double now)
    {
        if (shut.IsShut(now))
        {
            int seconds = (int)Math.Ceiling(shut.Until - now);
            if (seconds == shownSeconds) return;
            keys.SetActive(false);
            task.Label!.Text = "";
            entry.Label!.Text = "";
            shownSeconds = seconds;
            hint.Label!.Text = LockText(japanese, seconds);
            return;
        }
        if (shownSeconds < 0) return;
        shownSeconds = -1;
        keys.SetActive(true);
        hint.Label!.Text = "";
        Ask();
    }

    /// <summary>Why nothing can be typed now, and how long for.</summary>
    public static string LockText(bool japanese, int seconds)
    {
        int minutes = seconds / 60, rest = seconds % 60;
        string wait = japanese
            ? (minutes > 0 ? $"{minutes}分" : "") + (rest > 0 || minutes == 0 ? $"{rest}秒" : "")
            : string.Join(" ", new[] { minutes > 0 ? $"{minutes} min" : "", rest > 0 || minutes == 0 ? $"{rest} s" : "" }.Where(s => s.Length > 0));
        return japanese
            ? $"3回まちがえたため、しばらく入力できません。\nあと {wait}"
            : $"Three wrong answers: the gate is closed for a while.\nTry again in {wait}.";
    }

    void Ask()
    {
        Number = next(Smallest, Largest + 1);
        task.Label!.Text = InWords(Number, japanese);
        typed = "";
        ShowTyped();
    }

    void ShowTyped() => entry.Label!.Text = string.Join(" ", typed.PadRight(AnswerDigits, '_').ToCharArray());

    void Delete()
    {
        if (IsClosed || typed.Length == 0) return;
        typed = typed[..^1];
        ShowTyped();
    }

    void Press(int digit)
    {
        if (IsClosed || shut.IsShut(Scene.Time)) return;
        typed += (char)('0' + digit);
        hint.Label!.Text = "";
        if (typed.Length < AnswerDigits)
        {
            ShowTyped();
            return;
        }
        if (int.Parse(typed, CultureInfo.InvariantCulture) == Number)
        {
            shut.Passed();
            Close(true);
            return;
        }
        shut.Wrong(Scene.Time);
        Ask();
        hint.Label!.Text = japanese ? "違います。新しい数です。" : "Not quite. Here is a new number.";
        ShowLock(Scene.Time);
    }

    /// <summary>Closes the panel as "Cancel" does (the back key).</summary>
    public void Cancel() => Close(false);

    void Close(bool passed)
    {
        if (IsClosed) return;
        IsClosed = true;
        if (!Node.Dying && Node.Scene is { } s) s.Destroy(Node);
        answered(passed);
    }

    static readonly string[] Ones = ["zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine", "ten",
        "eleven", "twelve", "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen"];
    static readonly string[] Tens = ["", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety"];
    const string Kanji = "〇一二三四五六七八九";

    /// <summary>A number from 1 to 999 in words: "three hundred forty-two", or in kanji numerals, 三百四十二.</summary>
    public static string InWords(int n, bool japanese)
    {
        if (n is < 1 or > 999) throw new ArgumentOutOfRangeException(nameof(n));
        if (japanese)
        {
            // 百 and 十 stand alone for one of them: 百十 is 110, 二百 is 200.
            string Place(int d, string unit) => d == 0 ? "" : (d == 1 ? "" : Kanji[d].ToString()) + unit;
            return Place(n / 100, "百") + Place(n / 10 % 10, "十") + (n % 10 == 0 ? "" : Kanji[n % 10].ToString());
        }
        var parts = new List<string>();
        if (n >= 100) parts.Add(Ones[n / 100] + " hundred");
        int rest = n % 100;
        if (rest >= 20) parts.Add(Tens[rest / 10] + (rest % 10 > 0 ? "-" + Ones[rest % 10] : ""));
        else if (rest > 0) parts.Add(Ones[rest]);
        return string.Join(" ", parts);
    }
}

/// <summary>
/// How many wrong answers in a row the gate has had and until when it stays shut, in app seconds: three wrong
/// answers shut it for a minute, each later shutting twice as long as the one before; a passed gate forgets both.
/// Kept by the opener, so closing the panel and opening it again changes nothing.
/// </summary>
internal sealed class GateLock
{
    public const int WrongAllowed = 3;
    public const double FirstShutSeconds = 60;

    int wrongInRow, shutCount;

    /// <summary>App time until which the gate is shut; before any shut, minus infinity.</summary>
    public double Until { get; private set; } = double.NegativeInfinity;

    public bool IsShut(double now) => now < Until;

    public void Wrong(double now)
    {
        if (++wrongInRow < WrongAllowed) return;
        wrongInRow = 0;
        Until = now + FirstShutSeconds * Math.Pow(2, shutCount++);
    }

    public void Passed()
    {
        wrongInRow = shutCount = 0;
        Until = double.NegativeInfinity;
    }
}
