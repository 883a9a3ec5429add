/*
 * Checks how CommandLine.Parse turns an argument array and a system culture into a pair of options
 * and error. Accepted input mostly goes through Good, which fails the test on any error and hands
 * back the options; refused input calls Parse directly to read the message. Many messages are
 * compared word for word, so rewording one in the parser means changing it here too. The culture
 * is passed in explicitly, which keeps the language default independent of the machine running the
 * tests. The last tests hold the help text to the options the parser accepts.
 */
using System.Globalization;
using PipiPopo.Platform.Services;
using PipiPopo.Desktop.Window;

namespace PipiPopo.Desktop.Tests;

public sealed class CommandLineTests
{
    static readonly CultureInfo English = CultureInfo.GetCultureInfo("en-US");
    static readonly CultureInfo Japanese = CultureInfo.GetCultureInfo("ja-JP");

    static DesktopOptions Good(params string[] args)
    {
        // Asserting on the error before returning makes a refused argument show the parser's own
        // message in the test failure, not a null options object further on.
        var (options, error) = CommandLine.Parse(args, English);
        Assert.Null(error);
        return options!;
    }

    [Fact]
    public void Defaults_are_a_tall_android_phone_in_the_system_language()
    {
        var o = Good();
        Assert.Equal(("phone-tall", 1080, 2340), (o.Device.Name, o.Device.Width, o.Device.Height));
        Assert.Equal(PlatformKind.Android, o.Platform);
        Assert.False(o.Japanese);
        Assert.Null(o.Seed);
        // Good is tied to the English culture, so the Japanese default has to be read from Parse
        // itself.
        Assert.True(CommandLine.Parse([], Japanese).Options!.Japanese);
    }

    [Theory]
    [InlineData("--device phone", "phone", 1080, 1920)]
    [InlineData("--device phone-small", "phone-small", 640, 960)]
    [InlineData("--device=tablet", "tablet", 1536, 2048)]
    [InlineData("--device TABLET", "tablet", 1536, 2048)]
    [InlineData("--device 720x1440", "720x1440", 720, 1440)]
    [InlineData("--device=1536x2048:iPad8,1", "1536x2048:iPad8,1", 1536, 2048)]
    public void Device_profiles(string args, string name, int width, int height)
    {
        // Splitting at the space turns "--device phone" into two arguments while "--device=tablet"
        // stays one, so both spellings are covered. A named profile reports its own lower-case
        // name even for TABLET; a raw size keeps the whole value, model included, as its name.
        var d = Good(args.Split(' ')).Device;
        Assert.Equal((name, width, height), (d.Name, d.Width, d.Height));
    }

    /// <summary>
    /// The text after the colon becomes the model; a size without a colon gets "Android Phone".
    /// </summary>
    [Theory]
    [InlineData("1536x2048:iPad8,1", "iPad8,1")]
    [InlineData("720x1440", "Android Phone")]
    public void A_screen_size_may_name_its_model(string value, string model) =>
        Assert.Equal(model, Good("--device", value).Device.Model);

    /// <summary>
    /// In turn: no height, a width of 50, a colon with no model after it, and a minus sign.
    /// </summary>
    [Theory]
    [InlineData("720x")]
    [InlineData("50x1440")]
    [InlineData("720x1440:")]
    [InlineData("-720x1440")]
    public void A_wrong_screen_size_names_the_valid_devices(string value)
    {
        var (options, error) = CommandLine.Parse(["--device", value], English);
        Assert.Null(options);
        Assert.Contains("WxH", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_tablet_reports_an_ipad_and_the_default_a_pixel()
    {
        Assert.Contains("iPad", Good("--device", "tablet").Device.Model);
        Assert.Contains("Pixel", Good().Device.Model);
    }

    [Fact]
    public void Good_values_of_every_option()
    {
        // The seed "-12" starts with a dash and must still be taken as the value of --seed, not as
        // another option.
        var o = Good("--platform", "ios", "--lang", "ja", "--seed", "-12", "--data-dir", "/tmp/pp", "--frames", "5",
            "--screenshot", "/tmp/a.png", "--window", "300x650", "--control", "--set", "StoreShortLink=https://x.test/a=b");
        Assert.Equal(PlatformKind.IOS, o.Platform);
        Assert.True(o.Japanese);
        Assert.Equal(-12, o.Seed);
        Assert.Equal("/tmp/pp", o.DataDir);
        Assert.Equal(5, o.Frames);
        Assert.Equal("/tmp/a.png", o.Screenshot);
        Assert.Equal((300, 650), o.Window);
        Assert.True(o.Control);
        // Only the first equals sign separates name from value, so the one inside the address
        // stays in the value.
        Assert.Equal([new("StoreShortLink", "https://x.test/a=b")], o.Settings);
        Assert.Equal(PlatformKind.Desktop, Good("--platform=desktop").Platform);
        // An explicit --lang wins over the system culture, here English over Japanese.
        Assert.False(CommandLine.Parse(["--lang", "en"], Japanese).Options!.Japanese);
    }

    [Theory]
    [InlineData("--device watch", "unknown device 'watch' (valid: phone-tall, phone, phone-small, tablet, WxH or WxH:MODEL)")]
    [InlineData("--platform windows", "unknown platform 'windows' (valid: android, ios, desktop)")]
    [InlineData("--lang fr", "unknown language 'fr' (valid: ja, en)")]
    [InlineData("--seed seven", "--seed needs a whole number, not 'seven'")]
    [InlineData("--seed 99999999999", "--seed needs a whole number, not '99999999999'")]
    [InlineData("--frames 0", "--frames needs a positive whole number, not '0'")]
    [InlineData("--window 300", "--window needs WIDTHxHEIGHT, each 100 to 10000, not '300'")]
    [InlineData("--window 20x20", "--window needs WIDTHxHEIGHT, each 100 to 10000, not '20x20'")]
    [InlineData("--screenshot shot.jpg", "--screenshot needs a path ending in .png, not 'shot.jpg'")]
    [InlineData("--screenshot /nowhere/shot.png", "--screenshot: there is no folder '/nowhere' to save into")]
    [InlineData("--set NoEquals", "--set needs NAME=VALUE, not 'NoEquals'")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--fullscreen", "unknown option '--fullscreen' (see --help)")]
    [InlineData("phone", "unknown option 'phone' (see --help)")]
    [InlineData("--control=no", "--control takes no value, not 'no'")]
    [InlineData("--help=yes", "--help takes no value, not 'yes'")]
    [InlineData("--version=", "--version takes no value, not ''")]
    public void A_wrong_value_gives_one_line_naming_what_is_valid(string args, string expected)
    {
        // Cases are split at every space, so no value here can contain one. "--version=" stays a
        // single argument with an empty value, which is why its message quotes ''. The /nowhere
        // case relies on that folder not existing on the machine.
        var (options, error) = CommandLine.Parse(args.Split(' '), English);
        Assert.Null(options);
        Assert.Equal(expected, error);
    }

    [Theory]
    [InlineData("--device", "")]
    [InlineData("--platform", "")]
    [InlineData("--lang", "")]
    [InlineData("--seed", "")]
    [InlineData("--set", "")]
    [InlineData("--window", "")]
    [InlineData("--frames", "")]
    [InlineData("--server", "")]
    [InlineData("--scenario", "")]
    [InlineData("--scenario", "/")]
    [InlineData("--data-dir", "/")]
    [InlineData("--screenshot", "/")]
    [InlineData("--bogus", "")]
    public void A_long_value_is_cut_in_the_message(string option, string before)
    {
        // The screenshot value gets a .png ending so that it passes the extension check and fails
        // later, on the missing folder. For --bogus the option name is only a marker: the long
        // word is sent alone, to reach the unknown option message.
        string huge = before + new string('w', 100_000) + (option == "--screenshot" ? "/shot.png" : "");
        var (_, error) = CommandLine.Parse(option == "--bogus" ? [huge] : [option, huge], English);
        Assert.NotNull(error);
        // Short but for the list of what is valid.
        Assert.InRange(error.Length, 1, 400);
        // The prefix counts towards the quoted length: with "/" in front, one w fewer than
        // MaxQuoted comes before the ellipsis.
        Assert.Contains(new string('w', Messages.MaxQuoted - before.Length) + "…'", error);
    }

    [Fact]
    public void Help_names_every_option()
    {
        Assert.True(Good("--help").Help);
        foreach (var option in new[] { "--device", "--platform", "--lang", "--seed", "--data-dir", "--set", "--window", "--frames", "--screenshot", "--control" })
            Assert.Contains(option, CommandLine.HelpText);
        // The help text is wrapped over several lines, so runs of white space are folded to one
        // space before looking for the sentence.
        Assert.Contains("a second start on the same folder brings the running window to the front and exits with code 0",
            System.Text.RegularExpressions.Regex.Replace(CommandLine.HelpText, @"\s+", " "));
    }

    [Fact]
    public void Help_lists_every_option_the_parser_takes_and_no_other()
    {
        // An option counts as listed when its line starts with exactly two spaces and two dashes;
        // the first word of that line is its name.
        var listed = CommandLine.HelpText.Split('\n')
            .Where(l => l.StartsWith("  --", StringComparison.Ordinal))
            .Select(l => l.Trim().Split(' ')[0])
            .ToList();
        // The fixed count keeps the loop below from passing on an empty list if the help layout
        // changes. Adding an option to the help means raising it.
        Assert.Equal(15, listed.Count);
        foreach (var option in listed)
        {
            // Each option is tried without a value, so "needs a value" is an acceptable answer;
            // only "unknown option" shows that the help names something the parser does not take.
            var (_, error) = CommandLine.Parse([option], English);
            Assert.DoesNotContain("unknown option", error ?? "");
        }
        Assert.Contains("unknown option", CommandLine.Parse(["--bogus"], English).Error);
        Assert.True(CommandLine.Parse(["-h"], English).Options!.Help);
    }
}
