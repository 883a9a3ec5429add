using PipiPopo.Design;
using PipiPopo.Platform.Engine;
using PipiPopo.Platform.Services;

namespace PipiPopo.Screens;

/// <summary>
/// The small gear in the title's corner: a tap does nothing; held down for <see cref="HoldSeconds"/> it asks the
/// grown-ups' gate, and once the gate is passed it opens the grown-ups' corner. The gear darkens while it is held,
/// so a grown-up sees that holding works. It has no tap handler, so the keyboard's focus ring, whose Enter is a
/// quick tap, passes it by; its tap area still keeps taps from what lies beneath.
/// </summary>
public sealed class CornerEntry : Component
{
    public const float HoldSeconds = 2f;

    public NodeTemplate Corner = null!;
    /// <summary>The shapes that darken as the hold goes on.</summary>
    public Shape[] Parts = [];
    public Color32 Rest, Held;

    float held;
    bool fired;

    public override void Update(float deltaTime)
    {
        if (Scene.Pressed != Node)
        {
            if (held > 0) Paint(0);
            held = 0;
            fired = false;
            return;
        }
        held += deltaTime;
        Paint(Math.Min(1, held / HoldSeconds));
        if (fired || held < HoldSeconds) return;
        fired = true;
        if (Services.Gate.Asking || CornerMng.Open is not null) return;
        Services.Gate.Ask(GateReason.Corner, passed =>
        {
            if (passed && CornerMng.Open is null && !Node.Dying) Scene.Instantiate(Corner);
        });
    }

    // Only a finger on the gear needs frames; the press itself brings the first one.
    public override double QuietSeconds => Scene.Pressed == Node ? 0 : double.PositiveInfinity;

    void Paint(float t)
    {
        var c = new Color32((byte)(Rest.R + (Held.R - Rest.R) * t), (byte)(Rest.G + (Held.G - Rest.G) * t),
            (byte)(Rest.B + (Held.B - Rest.B) * t), (byte)(Rest.A + (Held.A - Rest.A) * t));
        foreach (var p in Parts) p.Color = c;
    }
}
