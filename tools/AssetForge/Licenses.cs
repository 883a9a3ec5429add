/*
 * Builds the licence list as one Markdown text and writes it through the shared sink. Generate
 * joins fixed sections with two generated tables, one from CardCatalogue and one from the files
 * the sink has recorded, and asks Origin for the source and licence of each recorded path. It
 * therefore has to run after the groups whose files it should list. Origin works from path and
 * file name alone, so renaming an asset can change the licence reported for it.
 */
using System.Text;
using AssetForge.Svg;

namespace AssetForge;

/// <summary>Writes assets/LICENSES.md: the source and licence of every file the run produced.</summary>
public sealed class Licenses : IAssetGroup
{
    /// <summary>
    /// Forge compares --only with this name, so `--only licenses` selects the group.
    /// </summary>
    public string Name => "licenses";

    public int Generate(ForgeContext context)
    {
        var sb = new StringBuilder();
        // This summary is fixed text, while the per-file table below comes from Origin; a change
        // of source or licence has to be made in both. The empty line before the closing quotes
        // leaves one line break at the end, so the first generated row starts on its own line.
        sb.Append("""
            # Licences of the files in assets/

            Every file here is written by `tools/AssetForge` (run `cd tools/AssetForge && npm ci && dotnet run`).
            Four kinds of source go into them:

            | source | licence | files |
            | --- | --- | --- |
            | [Fluent Emoji Flat](https://github.com/microsoft/fluentui-emoji), © Microsoft Corporation, via the npm package `@iconify-json/fluent-emoji-flat` | MIT (text below) | the card faces in `Cards/`, and the pictures on the cards and the pointing hand inside `Ui/howto_page_*.png` |
            | [M PLUS Rounded 1c](https://github.com/coz-m/MPLUS_FONTS), © The M+ Project Authors / The Rounded M+ Project Authors, via the npm package `@fontsource/m-plus-rounded-1c` | SIL Open Font License 1.1 (`Fonts/OFL.txt`) | `Fonts/mplus-rounded-1c.atlas.*` and the lettering inside every image in `Ui/` |
            | [Noto Sans Mono](https://github.com/notofonts/latin-greek-cyrillic), © Google LLC, via Debian's package `fonts-noto-mono` | SIL Open Font License 1.1 (`Fonts/noto-sans-mono.copyright.txt`) | `Fonts/noto-sans-mono.atlas.*`: preformatted text in web pages and the characters the rounded face lacks |
            | drawn and synthesized by `tools/AssetForge` itself | the project's licence | everything else: backgrounds, birds, buttons, icons, panels, the outlines and colours painted on the lettering, all of `Audio/` |

            ## Card faces

            | file | Fluent Emoji Flat icon |
            | --- | --- |

            """);
        // One index serves both the file name and the icon, which keeps each row's two cells on
        // the same catalogue entry.
        for (int i = 0; i < CardCatalogue.Entries.Count; i++)
            sb.Append($"| `Cards/{CardCatalogue.FileName(i)}` | `{CardCatalogue.Entries[i].Emoji}` |\n");

        // The leading empty line ends the card table; without it Markdown would read the heading
        // as close to the last row.
        sb.Append("""

            ## All files

            | file | made from | licence |
            | --- | --- | --- |

            """);
        // Ordinal order makes the list independent of the order of the groups and of the machine's
        // culture, so repeated runs compare cleanly.
        foreach (var (path, _) in context.Sink.Written.OrderBy(w => w.RelativePath, StringComparer.Ordinal))
        {
            var (from, licence) = Origin(path);
            sb.Append($"| `{path}` | {from} | {licence} |\n");
        }
        // Added by hand because the file is written only after the loop, when its own path is not
        // yet in the sink's record.
        sb.Append("| `LICENSES.md` | this list | the project's licence |\n");

        sb.Append("""

            ## MIT licence of Fluent Emoji

            MIT License

            Copyright (c) Microsoft Corporation.

            Permission is hereby granted, free of charge, to any person obtaining a copy
            of this software and associated documentation files (the "Software"), to deal
            in the Software without restriction, including without limitation the rights
            to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
            copies of the Software, and to permit persons to whom the Software is
            furnished to do so, subject to the following conditions:

            The above copyright notice and this permission notice shall be included in all
            copies or substantial portions of the Software.

            THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR
            IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY,
            FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE
            AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER
            LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM,
            OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE
            SOFTWARE.

            """);
        context.Sink.Text("LICENSES.md", sb.ToString());
        return 1;
    }

    /// <summary>
    /// Classifies a path relative to the output folder. The first matching test wins, so exact
    /// names stand before the folder prefixes that would also match them, and the last return takes
    /// whatever is left as the project's own drawing.
    /// </summary>
    static (string From, string Licence) Origin(string path)
    {
        const string Mit = "MIT (Fluent Emoji, © Microsoft)";
        const string Ofl = "SIL OFL 1.1 (M PLUS Rounded 1c)";
        const string Own = "the project's licence";
        // The Ui tests use the bare file name, so a picture in `Ui/en/` gets the same answer as
        // its namesake in `Ui/`.
        string name = Path.GetFileName(path);
        if (path == "Cards/manifest.txt") return ("the list of the card faces, written by AssetForge", Own);
        if (path.StartsWith("Cards/", StringComparison.Ordinal))
        {
            // Finds the card by the end of its name: a file ending in `_cat.png` belongs to the
            // entry whose Word is "cat". The first such entry in catalogue order wins; with none,
            // the icon name in the text is left empty.
            var entry = CardCatalogue.Entries.FirstOrDefault(e => name.EndsWith($"_{e.Word}.png", StringComparison.Ordinal));
            return ($"Fluent Emoji Flat `{entry?.Emoji}`, drawn on a card by AssetForge", Mit + "; card drawing: " + Own);
        }
        if (path == "Fonts/OFL.txt") return ("licence text from `@fontsource/m-plus-rounded-1c`", Ofl);
        if (path == "Fonts/noto-sans-mono.copyright.txt") return ("copyright file of Debian's `fonts-noto-mono`", "SIL OFL 1.1 (Noto Sans Mono)");
        // Has to precede the general `Fonts/` test, which credits everything else in that folder
        // to M PLUS Rounded 1c.
        if (path.StartsWith("Fonts/noto-sans-mono.", StringComparison.Ordinal)) return ("glyphs of Noto Sans Mono Regular, packed by AssetForge", "SIL OFL 1.1 (Noto Sans Mono)");
        if (path.StartsWith("Fonts/", StringComparison.Ordinal)) return ("glyphs of M PLUS Rounded 1c Medium, packed by AssetForge", Ofl);
        if (path.StartsWith("Audio/", StringComparison.Ordinal)) return ("synthesized by AssetForge", Own);
        // These pages mix three sources, so they are answered before the lettering test, which
        // knows only two.
        if (name.StartsWith("howto_page_", StringComparison.Ordinal))
            return ("drawn by AssetForge with Fluent Emoji pictures and M PLUS Rounded 1c lettering", $"{Own}; pictures {Mit}; lettering {Ofl}");
        // Lists the pictures that contain words, by prefix or by exact, case-sensitive name. A new
        // picture with lettering must be added here; otherwise it falls to the last case and its
        // row omits the font's licence. The whole `is ... or ...` chain is a single operand of the
        // preceding ||.
        bool lettering = name.StartsWith("howto_title", StringComparison.Ordinal) || name.StartsWith("btn_mode", StringComparison.Ordinal)
            || name.StartsWith("digit_", StringComparison.Ordinal) || name.StartsWith("board_turn", StringComparison.Ordinal)
            || name.StartsWith("result_", StringComparison.Ordinal) || name.StartsWith("album_title", StringComparison.Ordinal)
            || name is "logo.png" or "new_record.png" or "share_badge.png" or "card_default_0.png" or "card_default_1.png"
            or "btn_howto.png" or "btn_album.png" or "btn_apps.png" or "btn_start.png" or "btn_privacy.png" or "btn_contact.png"
            or "cover_loading.png";
        return lettering
            ? ("drawn by AssetForge, lettering in M PLUS Rounded 1c", $"{Own}; lettering {Ofl}")
            : ("drawn by AssetForge", Own);
    }
}
