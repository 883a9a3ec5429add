/*
 * Appends each logged line in call order; Lines is a live view, so Clear empties it too.
 */
using PipiPopo.Platform.Services;

namespace PipiPopo.Testing.Platform;

/// <summary>Keeps every debug-log line in memory.</summary>
public sealed class RecordingLog : IDebugLog
{
    readonly List<string> lines = [];
    public IReadOnlyList<string> Lines => lines;
    public void Log(string line) => lines.Add(line);
    public void Clear() => lines.Clear();
}
