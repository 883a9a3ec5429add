namespace PipiPopo.Desktop.WebView;

/// <summary>
/// How a run is drawn. <see cref="Mono"/> takes its glyphs from the monospace face; <see cref="Preformatted"/>
/// (always with <see cref="Mono"/>) also sizes its lines by that face, as a listing's lines are. <see cref="Sup"/> and
/// <see cref="Sub"/> are drawn smaller, raised or lowered.
/// </summary>
[Flags]
public enum RunStyle : byte { None = 0, Bold = 1, Italic = 2, Link = 4, Muted = 8, Mono = 16, Preformatted = 32, Sup = 64, Sub = 128 }
