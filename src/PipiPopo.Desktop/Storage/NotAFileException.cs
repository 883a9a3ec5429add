using PipiPopo.Platform.Files;

namespace PipiPopo.Desktop.Storage;

/// <summary>A stored file's path holds something that is not a file; its message reads "is a folder, not a file".</summary>
internal sealed class NotAFileException(EntryKind kind) : IOException($"is {FileEntry.Describe(kind)}, not a file")
{
    public EntryKind Kind { get; } = kind;
}
