using System.Text;

namespace PipiPopo.Desktop.Window;

/// <summary>The lines of --help for a table of options or commands: each usage, its text lined up in one column.</summary>
internal static class HelpTable
{
    /// <summary>Where the texts start; a usage as long or longer is followed by three spaces instead.</summary>
    public const int Column = 23;

    /// <param name="rows">Usage and text; a text of several lines continues in the column. Rows without text are left out.</param>
    public static string Format(IEnumerable<(string Usage, string Text)> rows)
    {
        var text = new StringBuilder();
        foreach (var (usage, help) in rows)
        {
            if (help.Length == 0) continue;
            string first = "  " + usage;
            var lines = help.Split('\n');
            text.Append(first.Length < Column ? first.PadRight(Column) : first + "   ").Append(lines[0]).Append('\n');
            foreach (var more in lines[1..]) text.Append(new string(' ', Column)).Append(more).Append('\n');
        }
        return text.ToString().TrimEnd('\n');
    }
}
