namespace PipiPopo.AppInfoServer.Collect;

/// <summary>An accepted analytics hit, with the fields the visits page reads.</summary>
public sealed record Hit(
    string Type, string PropertyId, string ClientId, string? AppName, string? AppVersion, string? Language,
    string? ScreenSize, string? Viewport, string? ScreenName, string? SessionControl, string Platform, string Body);
