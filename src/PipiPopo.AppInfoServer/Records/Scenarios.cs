using PipiPopo.Platform.Files;

namespace PipiPopo.AppInfoServer.Records;

/// <summary>The records files shipped beside the program, by name, and how a --scenario value is read.</summary>
public static class Scenarios
{
    public const string Default = "normal";
    public const string FolderName = "scenarios";

    public static string Folder => Path.Combine(PipiPopo.Platform.Files.ContentFolder.Current, FolderName);

    public static IReadOnlyList<string> Names =>
        Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray()
            : [];

    /// <summary>
    /// The records file for a shipped scenario's name or a file's path; otherwise null and one line naming the
    /// valid values. A name is looked up only among the shipped ones, so it never reaches outside their folder.
    /// A path is read as the server will read it, so a device, a FIFO, a folder or a file that holds no records
    /// is refused here, in one line, rather than leaving a start without its server.
    /// </summary>
    public static (string? Path, string? Error) Resolve(string value)
    {
        var names = Names;
        foreach (var name in names)
            if (string.Equals(name, value, StringComparison.OrdinalIgnoreCase))
                return (System.IO.Path.Combine(Folder, name + ".json"), null);
        if (value.Length > 0 && !value.Contains('\0') && FileEntry.KindOf(value, followLinks: true) != EntryKind.Missing)
        {
            string path = System.IO.Path.GetFullPath(value);
            try
            {
                RecordsReader.Read(RecordsFile.ReadText(path));
                return (path, null);
            }
            catch (RecordsFileException e)
            {
                return (null, $"scenario '{ServerCommandLine.Shown(value)}' is no records file: {ServerCommandLine.Shown(e.Message)}");
            }
        }
        return (null, $"unknown scenario '{ServerCommandLine.Shown(value)}' (valid: {string.Join(", ", names)}, or the path of a records file)");
    }
}
