using PipiPopo.Design;
using PipiPopo.Platform.Engine;

namespace PipiPopo.Framework;

/// <summary>
/// The news panel's layout pass: wraps the server's notice to the panel width, grows the description block
/// to fit it, and sizes the panel and places its buttons around the block. Runs in the frame loop like any
/// layout, so the block's height changes one frame after the text does.
/// </summary>
public sealed class NewsLayout : Component
{
    const float TitleBand = 118f;
    const float ButtonBand = 142f;
    const float ButtonGap = 128f;

    /// <summary>The notice as the server sent it; drawn through <see cref="Lines"/>.</summary>
    public Label Source = null!;
    public Label Lines = null!;
    public Node Panel = null!;
    public Node Title = null!;
    public Node Check = null!;
    public Node Close = null!;
    public float Width;

    string? laidOut;

    /// <summary>Height of the description block in reference pixels; zero until its text has been laid out.</summary>
    public float Height { get; private set; }

    public override void Update(float deltaTime)
    {
        if (!ReferenceEquals(laidOut, Source.Text))
        {
            laidOut = Source.Text;
            Lines.Text = TextWrap.Wrap(laidOut, Width, Lines.FontSize);
            Height = TextWrap.LineCount(Lines.Text) * Lines.FontSize;
            float panel = TitleBand + Height + ButtonBand;
            Panel.Shape!.Size.Y = panel;
            if (Panel.Children.Count > 0 && Panel.Children[0].Shape is { } face) face.Size.Y = panel - PanelDesign.Border * 2;
            Title.LocalPosition.Y = panel / 2 - TitleBand / 2;
            Node.LocalPosition.Y = panel / 2 - TitleBand - Height / 2;
            Check.LocalPosition.Y = Close.LocalPosition.Y = -panel / 2 + ButtonBand / 2;
        }
        // One button sits in the middle, two share the row.
        Close.LocalPosition.X = Check.ActiveSelf ? ButtonGap : 0;
    }

    public override double QuietSeconds =>
        ReferenceEquals(laidOut, Source.Text) && Close.LocalPosition.X == (Check.ActiveSelf ? ButtonGap : 0) ? double.PositiveInfinity : 0;
}
