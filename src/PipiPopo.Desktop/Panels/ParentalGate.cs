using System.Numerics;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Desktop.Panels;

/// <summary>
/// The grown-ups' panel before an address leaves the game: a sum with a two-digit answer, tapped in on a row of
/// digit keys, and "Cancel". Two random taps pass it one time in a hundred; a wrong answer asks a new sum, so
/// trying on does not help. A tap beside the panel does nothing: a child's stray taps must not decide.
/// </summary>
internal sealed class ParentalGate : Component
{
    public const string RootName = "DesktopParentalGate";
    public const string SumNode = "GateSum";
    public const string AnswerNode = "GateAnswer";
    public const string CancelNode = "GateCancelBtn";
    /// <summary>The digit keys are named GateKey0 … GateKey9.</summary>
    public const string KeyPrefix = "GateKey";
    const int AnswerDigits = 2;

    static readonly Vector2 PanelSize = new(580, 820);
    static readonly Vector2 KeySize = new(92, 92);
    const float KeyPitch = 104;
    static readonly Color32 KeyFill = new(255, 226, 150);
    static readonly Color32 CancelFill = new(222, 218, 212);
    static readonly Color32 Subtle = new(128, 116, 104);
    static readonly Color32 Wrong = new(206, 72, 60);

    Action<bool> answered = null!;
    Func<int, int, int> next = null!;
    Node sum = null!, entry = null!, hint = null!;
    bool japanese;
    int answer;
    string typed = "";

    public bool IsClosed { get; private set; }

    /// <summary>The sum on the panel now: its first term is 10 to 39 and its second 2 to 9, so the answer has two digits.</summary>
    public (int A, int B) Sum { get; private set; }

    /// <summary>
    /// Puts the panel over everything; <paramref name="onAnswer"/> gets true once the sum is answered, false on
    /// "Cancel". <paramref name="next"/> draws a number from min (inclusive) to max (exclusive).
    /// </summary>
    public static ParentalGate Show(Scene scene, bool japanese, Func<int, int, int> next, Action<bool> onAnswer)
    {
        var gate = new ParentalGate { answered = onAnswer, next = next, japanese = japanese };
        var root = Overlay.Root(RootName);
        root.Add(Overlay.Dimmer(() => { }));
        var panel = root.Add(Overlay.Panel("GatePanel", PanelSize));
        ShareSheet.FitToScreen(scene, panel, PanelSize.Y);
        float top = PanelSize.Y / 2;

        panel.Add(Overlay.Text("GateTitle", japanese ? "おうちの かたへ" : "For grown-ups", 0, top - 66, 46));
        var why = panel.Add(Overlay.Text("GateWhy", japanese
            ? "ここから ゲームの そとへ でます。\nこたえを いれてください。"
            : "This opens a page outside the game.\nPlease type the answer.", 0, top - 150, 28));
        why.Label!.Color = Subtle;
        gate.sum = panel.Add(Overlay.Text(SumNode, "", 0, top - 250, 64));
        gate.entry = panel.Add(Overlay.Text(AnswerNode, "", 0, top - 340, 60));
        gate.hint = panel.Add(Overlay.Text("GateHint", "", 0, top - 404, 28));
        gate.hint.Label!.Color = Wrong;

        // Two rows of five keys: 1 to 5, then 6 to 9 and 0, as on a phone's number row.
        float keysTop = top - 478;
        for (int i = 0; i < 10; i++)
        {
            int digit = (i + 1) % 10;
            float x = (i % 5 - 2) * KeyPitch, y = keysTop - i / 5 * KeyPitch;
            panel.Add(Overlay.Button(KeyPrefix + digit, digit.ToString(System.Globalization.CultureInfo.InvariantCulture),
                x, y, KeySize, KeyFill, () => gate.Press(digit)));
        }
        panel.Add(Overlay.Button(CancelNode, japanese ? "やめる" : "Cancel", 0, -top + 40 + 44,
            new Vector2(300, 88), CancelFill, () => gate.Close(false)));

        gate.Ask();
        root.AddComponent(gate);
        scene.AddRoot(root);
        return gate;
    }

    void Ask()
    {
        Sum = (next(10, 40), next(2, 10));
        answer = Sum.A + Sum.B;
        sum.Label!.Text = $"{Sum.A} + {Sum.B} = ?";
        typed = "";
        ShowTyped();
    }

    void ShowTyped() => entry.Label!.Text = typed.PadRight(AnswerDigits, '_').Aggregate("", (s, c) => s.Length == 0 ? c.ToString() : s + " " + c);

    void Press(int digit)
    {
        if (IsClosed) return;
        typed += (char)('0' + digit);
        hint.Label!.Text = "";
        if (typed.Length < AnswerDigits)
        {
            ShowTyped();
            return;
        }
        if (int.Parse(typed, System.Globalization.CultureInfo.InvariantCulture) == answer)
        {
            Close(true);
            return;
        }
        hint.Label!.Text = japanese ? "ちがいます。 あたらしい もんだいです" : "Not quite. Here is a new sum.";
        Ask();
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
}
