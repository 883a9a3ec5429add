/*
 * Holds the fixed table that drives card generation, pairing each picture's file word with an
 * emoji name and a topic. CardFaces.Generate walks the table by index, gets the picture from
 * EmojiSet by emoji name, lets the topic pick the frame colour, and saves under the name built
 * here. It then writes the same names, in the same order, to Cards/manifest.txt.
 */
namespace AssetForge.Svg;

/// <summary>What a card shows: its file word, the Fluent emoji it is drawn from, and its topic.</summary>
public sealed record CardEntry(string Word, string Emoji, CardTopic Topic);

/// <summary>
/// CardFaces.FrameColor names the first three and gives Peach to anything else, so a new topic
/// would compile and share Home's colour until it gets its own case there.
/// </summary>
public enum CardTopic { Animal, Food, Vehicle, Home }

/// <summary>
/// The 48 card pictures, in catalogue order. Chosen so that no two could be mixed up by a
/// four-year-old: one of each kind, distinct colours among round shapes, no birds like the mascots.
/// </summary>
public static class CardCatalogue
{
    /// <summary>
    /// Position matters: the index becomes the number in the file name, so inserting or reordering
    /// entries renames the cards after that point, while appending leaves existing names alone. The
    /// emoji name must be an icon or alias in the JSON, or EmojiSet.SvgDocument throws and
    /// generation stops.
    /// </summary>
    public static readonly IReadOnlyList<CardEntry> Entries =
    [
        new("dog", "dog-face", CardTopic.Animal),
        new("cat", "cat-face", CardTopic.Animal),
        new("rabbit", "rabbit-face", CardTopic.Animal),
        new("panda", "panda", CardTopic.Animal),
        new("pig", "pig-face", CardTopic.Animal),
        new("cow", "cow-face", CardTopic.Animal),
        new("monkey", "monkey-face", CardTopic.Animal),
        new("frog", "frog", CardTopic.Animal),
        new("lion", "lion", CardTopic.Animal),
        new("elephant", "elephant", CardTopic.Animal),
        new("giraffe", "giraffe", CardTopic.Animal),
        new("turtle", "turtle", CardTopic.Animal),
        new("octopus", "octopus", CardTopic.Animal),
        new("whale", "spouting-whale", CardTopic.Animal),
        new("penguin", "penguin", CardTopic.Animal),
        new("butterfly", "butterfly", CardTopic.Animal),
        new("ladybug", "lady-beetle", CardTopic.Animal),
        new("snail", "snail", CardTopic.Animal),
        new("apple", "red-apple", CardTopic.Food),
        new("banana", "banana", CardTopic.Food),
        new("grapes", "grapes", CardTopic.Food),
        new("strawberry", "strawberry", CardTopic.Food),
        new("watermelon", "watermelon", CardTopic.Food),
        new("pineapple", "pineapple", CardTopic.Food),
        new("tangerine", "tangerine", CardTopic.Food),
        new("pear", "pear", CardTopic.Food),
        new("carrot", "carrot", CardTopic.Food),
        new("corn", "ear-of-corn", CardTopic.Food),
        new("eggplant", "eggplant", CardTopic.Food),
        new("broccoli", "broccoli", CardTopic.Food),
        new("car", "automobile", CardTopic.Vehicle),
        new("bus", "bus", CardTopic.Vehicle),
        new("train", "locomotive", CardTopic.Vehicle),
        new("airplane", "airplane", CardTopic.Vehicle),
        new("rocket", "rocket", CardTopic.Vehicle),
        new("sailboat", "sailboat", CardTopic.Vehicle),
        new("bicycle", "bicycle", CardTopic.Vehicle),
        new("helicopter", "helicopter", CardTopic.Vehicle),
        new("teddybear", "teddy-bear", CardTopic.Home),
        new("bucket", "bucket", CardTopic.Home),
        new("kite", "kite", CardTopic.Home),
        new("ball", "soccer-ball", CardTopic.Home),
        new("umbrella", "umbrella", CardTopic.Home),
        new("teapot", "teapot", CardTopic.Home),
        new("house", "house", CardTopic.Home),
        new("crayon", "crayon", CardTopic.Home),
        new("present", "wrapped-gift", CardTopic.Home),
        new("drum", "drum", CardTopic.Home),
    ];

    /// <summary>
    /// The index is zero-based and padded to two digits: 0 gives c00_dog.png, 13 gives
    /// c13_whale.png (the word, not spouting-whale), and 47 gives c47_drum.png. An index outside
    /// the table throws.
    /// </summary>
    public static string FileName(int index) => $"c{index:00}_{Entries[index].Word}.png";
}
