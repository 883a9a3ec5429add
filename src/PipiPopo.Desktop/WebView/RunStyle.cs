namespace PipiPopo.Desktop.WebView;

[Flags]
public enum RunStyle : byte { None = 0, Bold = 1, Italic = 2, Link = 4, Muted = 8 }
