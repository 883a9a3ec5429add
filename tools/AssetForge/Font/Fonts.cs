namespace AssetForge.Font;

/// <summary>The weights of M PLUS Rounded 1c the images use: 500 for body text, 800 for headings.</summary>
public sealed class Fonts : IDisposable
{
    public FontFamily Body { get; }
    public FontFamily Bold { get; }
    public FontFamily Heavy { get; }

    public Fonts(string filesDir)
    {
        Body = new FontFamily(filesDir, 500);
        Bold = new FontFamily(filesDir, 700);
        Heavy = new FontFamily(filesDir, 800);
    }

    public void Dispose()
    {
        Body.Dispose();
        Bold.Dispose();
        Heavy.Dispose();
    }
}
