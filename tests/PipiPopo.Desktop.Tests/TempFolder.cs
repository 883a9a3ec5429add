/*
 * Gives each instance its own uniquely named temporary directory and deletes it, contents
 * included, on Dispose.
 */
namespace PipiPopo.Desktop.Tests;

/// <summary>A fresh folder for one test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("pipipopo-test-").FullName;

    /// <summary>
    /// Only joins the path; nothing is created, so the name may stand for a missing file.
    /// </summary>
    public string this[string name] => System.IO.Path.Combine(Path, name);

    public string[] Files() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToArray();

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
