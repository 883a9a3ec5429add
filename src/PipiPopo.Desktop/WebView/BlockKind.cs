/*
 * Sorts page content into kinds, one byte each; a default value means Title.
 */
namespace PipiPopo.Desktop.WebView;

public enum BlockKind : byte { Title, Heading, Paragraph, ListItem, TableRow, Image, Rule, Preformatted, Table }
