namespace PipiPopo.Desktop.Window;

/// <summary>Which app-info server the app talks to: the one inside this program, none at all, or one at an address.</summary>
internal enum ServerKind
{
    Embedded,
    None,
    Url,
}
