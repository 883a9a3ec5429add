namespace AssetForge.Painting;

/// <summary>The words drawn on a picture: Japanese, the default, and English.</summary>
public sealed record Words(string Japanese, string English)
{
    public string In(bool english) => english ? English : Japanese;
}

/// <summary>
/// Where each language's version of a picture goes. The Japanese one keeps its place in <c>Ui/</c>; the English one
/// has the same file name in <c>Ui/en/</c>, so the app finds it by the same name.
/// </summary>
public static class Lettering
{
    public const string EnglishFolder = "Ui/en";

    /// <summary>Both languages' folders, Japanese first, for pictures that carry several words.</summary>
    public static readonly (string Folder, bool English)[] Languages = [("Ui", false), (EnglishFolder, true)];

    /// <summary>The folder and text of every version; a picture without words has one, in <c>Ui/</c>.</summary>
    public static IEnumerable<(string Folder, string? Text)> Variants(Words? words)
    {
        yield return ("Ui", words?.Japanese);
        if (words is not null) yield return (EnglishFolder, words.English);
    }
}
