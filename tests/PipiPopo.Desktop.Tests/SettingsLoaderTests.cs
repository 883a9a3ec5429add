/*
 * Checks how SettingsLoader.Load builds one AppSettings from the defaults, a JSON file, PIPIPOPO_
 * environment variables and command-line pairs, with the later layer winning, and how bad input
 * ends in a SettingsException whose message is part of the contract. The tests pass the layers as
 * arguments: a path (null or missing means no file), a list of variables and a list of pairs. An
 * empty variable list keeps the machine's environment out, while null makes the loader read the
 * process's own, which SettingsEnvironmentTests does. Files go into a TempFolder that the test
 * instance disposes.
 */
using PipiPopo.Shell;
using PipiPopo.Desktop.Window;

namespace PipiPopo.Desktop.Tests;

public sealed class SettingsLoaderTests : IDisposable
{
    readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void Each_layer_overrides_the_one_before()
    {
        // Three settings are given in the file, two of them again in the environment and one a
        // third time on the command line, so each assertion below reads its value from a different
        // layer. The spellings "contactmail" and "PIPIPOPO_APPINFOBASE" also show that letter case
        // does not matter.
        File.WriteAllText(dir["appsettings.json"], """{ "contactmail": "file@x.test", "StoreShortLink": "https://file.test", "AppInfoBase": "http://file.test" }""");
        var s = SettingsLoader.Load(dir["appsettings.json"],
            [new("PIPIPOPO_StoreShortLink", "https://env.test"), new("PIPIPOPO_APPINFOBASE", "http://env.test"), new("OTHER", "x")],
            [new("appinfobase", "http://cli.test")]);
        Assert.Equal("file@x.test", s.ContactMail);
        Assert.Equal("https://env.test", s.StoreShortLink);
        Assert.Equal("http://cli.test", s.AppInfoBase);
        Assert.Equal(AppSettings.Default.LeaderboardMode0, s.LeaderboardMode0);
    }

    [Fact]
    public void Without_a_file_the_defaults_hold()
    {
        // PIPIPOPO_ASSETS carries the prefix but names no setting, so it must be ignored, not
        // refused. Comparing whole records covers the settings in one assertion.
        Assert.Equal(AppSettings.Default, SettingsLoader.Load(dir["none.json"], [new("PIPIPOPO_ASSETS", "/a")], []));
    }

    [Theory]
    [InlineData("""{ "Typo": "x" }""", "unknown setting 'Typo'")]
    [InlineData("""{ "ContactMail": """, "appsettings.json")]
    [InlineData("""[1, 2]""", "appsettings.json")]
    [InlineData("""{ "ContactMail": 5 }""", "settings")]
    public void A_broken_file_is_an_error_naming_it(string content, string message)
    {
        File.WriteAllText(dir["appsettings.json"], content);
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(dir["appsettings.json"], [], []));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("PIPIPOPO_ServerTimeOutSeconds", "soon", null)]
    [InlineData(null, null, "ServerTimeOutSeconds=1.5")]
    public void A_whole_number_that_is_not_one_is_a_one_line_error(string? variable, string? value, string? set)
    {
        // The empty list matters: a null environment would make Load read the real process
        // variables.
        var environment = variable is null ? [] : new List<KeyValuePair<string, string>> { new(variable, value!) };
        // Splits at the first '=': for "ServerTimeOutSeconds=1.5" that is index 20, giving the
        // name and "1.5".
        var commandLine = set is null ? [] : new List<KeyValuePair<string, string>> { new(set[..set.IndexOf('=')], set[(set.IndexOf('=') + 1)..]) };
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(dir["none.json"], environment, commandLine));
        Assert.StartsWith("settings: ServerTimeOutSeconds must be a whole number, not '", e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// 0 and 3601 lie just outside the range 1 to 3600. NotSupported is a member of TrackingStatus,
    /// yet it is refused here, so the accepted names are a subset of the enum's.
    /// </summary>
    [Theory]
    [InlineData(null, "ServerTimeOutSeconds=-1", "settings: ServerTimeOutSeconds must be from 1 to 3600, not -1")]
    [InlineData(null, "ServerTimeOutSeconds=0", "settings: ServerTimeOutSeconds must be from 1 to 3600, not 0")]
    [InlineData(null, "ServerTimeOutSeconds=3601", "settings: ServerTimeOutSeconds must be from 1 to 3600, not 3601")]
    [InlineData("""{ "ServerTimeOutSeconds": -5 }""", null, "settings: ServerTimeOutSeconds must be from 1 to 3600, not -5")]
    [InlineData(null, "ReviewRequestError=Sometimes", "settings: ReviewRequestError must be one of NoError, StoreNotFound, NetworkError, InvalidRequest, InternalError, not 'Sometimes'")]
    [InlineData(null, "TrackingStatus=NotSupported", "settings: TrackingStatus must be one of NotDetermined, Restricted, Denied, Authorized, not 'NotSupported'")]
    public void A_value_outside_what_the_setting_takes_is_a_one_line_error(string? file, string? set, string message)
    {
        if (file is not null) File.WriteAllText(dir["appsettings.json"], file);
        var commandLine = set is null ? [] : new List<KeyValuePair<string, string>> { new(set[..set.IndexOf('=')], set[(set.IndexOf('=') + 1)..]) };
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(dir["appsettings.json"], [], commandLine));
        // The row with -5 in the file expects the same "settings:" prefix as the command-line
        // rows, so a range error does not name the layer it came from.
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("ServerTimeOutSeconds=1", 1)]
    [InlineData("ServerTimeOutSeconds=3600", 3600)]
    public void The_ends_of_a_range_are_in_it(string set, int seconds)
    {
        var s = SettingsLoader.Load(null, [], [new(set[..set.IndexOf('=')], set[(set.IndexOf('=') + 1)..])]);
        Assert.Equal(seconds, s.ServerTimeOutSeconds);
    }

    [Theory]
    [InlineData("ServerTimeOutSeconds")]
    [InlineData("ReviewRequestError")]
    [InlineData("ParentalGate")]
    [InlineData("NoSuchSetting")]
    public void A_long_value_or_name_is_cut_in_the_message(string name)
    {
        // For NoSuchSetting the long text becomes the name as well as the value, so names and
        // values must both be cut when a message quotes them.
        string huge = new('w', 100_000);
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(null, [], [new(name == "NoSuchSetting" ? huge : name, huge)]));
        // The ellipsis has to come straight after MaxQuoted characters and before the closing
        // quote.
        Assert.Contains(new string('w', Messages.MaxQuoted) + "…'", e.Message);
        // Short but for the list of what is valid.
        Assert.InRange(e.Message.Length, 1, 600);
    }

    [Theory]
    [InlineData(null, "ParentalGate=maybe", "settings: ParentalGate must be true or false, not 'maybe'")]
    [InlineData("""{ "ParentalGate": "no" }""", null, "appsettings.json: 'ParentalGate' must be true or false")]
    [InlineData("""{ "ParentalGate": 0 }""", null, "appsettings.json: 'ParentalGate' must be true or false")]
    public void A_switch_takes_true_or_false_only(string? file, string? set, string message)
    {
        if (file is not null) File.WriteAllText(dir["appsettings.json"], file);
        var commandLine = set is null ? [] : new List<KeyValuePair<string, string>> { new(set[..set.IndexOf('=')], set[(set.IndexOf('=') + 1)..]) };
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(dir["appsettings.json"], [], commandLine));
        // The file rows expect a message that names the file; matching the end leaves open what
        // stands before that name, such as the temporary folder.
        Assert.EndsWith(message, e.Message);
    }

    [Theory]
    [InlineData("""{ "ParentalGate": true }""", "PIPIPOPO_PARENTALGATE", "False", null, false)]
    [InlineData("""{ "ParentalGate": false }""", null, null, "parentalgate=true", true)]
    // Not given: the game plays the settings store's value (on, unless the grown-ups' corner turned it off).
    [InlineData("{}", null, null, null, null)]
    public void The_switch_goes_through_the_layers_like_any_setting(string file, string? variable, string? value, string? set, bool? on)
    {
        File.WriteAllText(dir["appsettings.json"], file);
        var environment = variable is null ? [] : new List<KeyValuePair<string, string>> { new(variable, value!) };
        var commandLine = set is null ? [] : new List<KeyValuePair<string, string>> { new(set[..set.IndexOf('=')], set[(set.IndexOf('=') + 1)..]) };
        var s = SettingsLoader.Load(dir["appsettings.json"], environment, commandLine);
        Assert.Equal(on, s.ParentalGate);
        // Comparing with a copy of the defaults also proves that no other setting moved.
        Assert.Equal(AppSettings.Default with { ParentalGate = on }, s);
    }

    [Fact]
    public void The_grown_ups_settings_each_have_a_name()
    {
        string[] set = ["Music=false", "MusicVolume=40", "SoundEffects=false", "EffectsVolume=0", "ReducedMotion=True",
            "Language=ja", "KeepInFront=true", "ParentalGate=false"];
        var s = SettingsLoader.Load(null, [], set.Select(p => new KeyValuePair<string, string>(p[..p.IndexOf('=')], p[(p.IndexOf('=') + 1)..])));
        // ReducedMotion keeps the text "True" as typed because it is a string setting that also
        // takes "system", while Music and the other switches become booleans. EffectsVolume at 0
        // is the lower end of its range.
        Assert.Equal(AppSettings.Default with
        {
            Music = false, MusicVolume = 40, SoundEffects = false, EffectsVolume = 0, ReducedMotion = "True",
            Language = "ja", KeepInFront = true, ParentalGate = false,
        }, s);
    }

    /// <summary>
    /// 101 and -1 are the first values outside 0 to 100. ReducedMotion and Language hold text, so
    /// their fixed lists of values need a check of their own besides the type.
    /// </summary>
    [Theory]
    [InlineData("MusicVolume", "101", "settings: MusicVolume must be from 0 to 100, not 101")]
    [InlineData("EffectsVolume", "-1", "settings: EffectsVolume must be from 0 to 100, not -1")]
    [InlineData("MusicVolume", "loud", "settings: MusicVolume must be a whole number, not 'loud'")]
    [InlineData("Music", "yes", "settings: Music must be true or false, not 'yes'")]
    [InlineData("ReducedMotion", "maybe", "settings: ReducedMotion must be system, true or false, not 'maybe'")]
    [InlineData("Language", "fr", "settings: Language must be system, ja or en, not 'fr'")]
    public void A_grown_ups_setting_out_of_its_values_is_refused(string name, string value, string message)
    {
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(null, [], [new(name, value)]));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_section_named_after_the_shared_defaults_changes_nothing()
    {
        // The record's static members are no settings: a variable aimed at them must not rewrite the defaults.
        var s = SettingsLoader.Load(null, [new("PIPIPOPO_Default__ContactMail", "evil@x.test"), new("PIPIPOPO_Current__StoreBase", "https://evil.test")], []);
        // A double underscore in a variable name is .NET configuration's section separator, so
        // these names would reach into Default and Current if those were bound.
        Assert.Equal(AppSettings.Default, s);
        // The literal is needed: had the shared Default been rewritten, comparing s with it could
        // still succeed.
        Assert.Equal("support@pipipopo.app", AppSettings.Default.ContactMail);
    }

    [Fact]
    public void An_unknown_or_nested_name_is_an_error_where_it_was_given()
    {
        File.WriteAllText(dir["appsettings.json"], """{ "ContactMail": { "Local": "a" } }""");
        Assert.Contains("'ContactMail' must be a single value", Assert.Throws<SettingsException>(() => SettingsLoader.Load(dir["appsettings.json"], [], [])).Message);
        var e = Assert.Throws<SettingsException>(() => SettingsLoader.Load(null, [], [new("StoreLink", "x")]));
        Assert.StartsWith("unknown setting 'StoreLink' (valid: AppInfoBase, ", e.Message);
        // Unknown PIPIPOPO_ variables belong to others (the content folder) and pass unread.
        Assert.Equal(AppSettings.Default, SettingsLoader.Load(null, [new("PIPIPOPO_StoreLink", "x")], []));
    }

    [Fact]
    public void Every_property_of_the_settings_is_a_setting()
    {
        // GetProperties returns static properties too; asking for a public setter keeps the
        // settable ones, and init setters count as such. Sorting both sides makes the order of
        // declaration irrelevant.
        var properties = typeof(AppSettings).GetProperties().Where(p => p.SetMethod is { IsPublic: true }).Select(p => p.Name).Order();
        Assert.Equal(properties, SettingsLoader.Names.Order());
    }

    [Fact]
    public void The_shipped_file_names_only_known_settings()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, SettingsLoader.FileName);
        Assert.True(File.Exists(shipped));
        // The shipped file must agree with the built-in defaults, so changing a default in one
        // place alone fails here.
        Assert.Equal(AppSettings.Default, SettingsLoader.Load(shipped, [], []));
    }
}

/// <summary>The layer the program itself uses: the process's own environment.</summary>
[Collection(EnvironmentCollection.Name)]
public sealed class SettingsEnvironmentTests
{
    [Fact]
    public void The_process_environment_lies_between_the_file_and_the_command_line()
    {
        using var env = new EnvironmentScope();
        env["PIPIPOPO_storeshortlink"] = "https://env.test";
        env["PIPIPOPO_AppInfoBase"] = "http://env.test";
        var s = SettingsLoader.Load(null, environment: null, [new("AppInfoBase", "http://cli.test")]);
        Assert.Equal("https://env.test", s.StoreShortLink);
        Assert.Equal("http://cli.test", s.AppInfoBase);
        // UserSet reports the setting's own spelling, StoreShortLink, though the variable was
        // written in lower case. A PIPIPOPO_ variable that names another setting and is visible to
        // the process would add to this list and fail the test.
        Assert.Equal(["AppInfoBase", "StoreShortLink"], SettingsLoader.UserSet(environment: null, []).Order());
    }
}
