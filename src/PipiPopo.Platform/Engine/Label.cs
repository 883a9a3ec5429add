namespace PipiPopo.Platform.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines) of text drawn with the app's font, centred vertically on the node.</summary>
public sealed class Label(string text, float fontSize)
{
    public string Text = text;
    /// <summary>Line height in the node's units.</summary>
    public float FontSize = fontSize;
    public Color32 Color = Color32.Black;
    public TextAlign Align = TextAlign.Center;
    public bool Enabled = true;
}
