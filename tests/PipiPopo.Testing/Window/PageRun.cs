namespace PipiPopo.Testing.Window;

/// <summary>One run of an open page's text: where it lies (device pixels, page unscrolled), its face's size, its face, how many of its characters no face draws.</summary>
public sealed record PageRun(float X, float Y, float Size, string Face, int Missing, string Text);
