namespace PipiPopo.AppInfoServer.Collect;

/// <summary>An accepted hit and when it arrived.</summary>
public readonly record struct ReceivedHit(Hit Hit, DateTime ReceivedUtc);
