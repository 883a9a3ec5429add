namespace PipiPopo.AppInfoServer.Records;

/// <summary>A records file that cannot be used; the message says where and why.</summary>
public sealed class RecordsFileException(string message) : Exception(message);
