/*
 * Checks how JSON text becomes typed AdSettings and what is logged on the way. Text goes through
 * SettingsFile.Parse or SettingsFile.Load, Section picks a part of it by name, and AdSettings.From
 * reads the values and falls back to built-in defaults. Messages reach a CaptureLogSink through a
 * Log, so a test can compare both the resulting values and the exact warnings. Where defaults are
 * expected, most checks compare with a fresh AdSettings, so changing a built-in default seldom
 * means editing the assertion.
 */
using Dusklight.Engine;
using Dusklight.Game;

namespace Dusklight.Tests.Ads;

public class SettingsFileTests
{
    /// <summary>
    /// The sink is returned with the file because reading goes on after parsing: callers wrap the
    /// same sink in a second Log for AdSettings.From, and the warnings of both stages then stand in
    /// one list.
    /// </summary>
    private static (SettingsFile File, CaptureLogSink Capture) Parse(string json)
    {
        var capture = new CaptureLogSink();
        return (SettingsFile.Parse(json, new Log(capture)), capture);
    }

    /// <summary>
    /// Keeps entries at exactly the Warning level, in logged order. An empty result therefore says
    /// nothing about errors or information lines.
    /// </summary>
    private static string[] Warnings(CaptureLogSink c) => c.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    [Fact]
    public void The_shipped_file_reads_without_a_warning_and_holds_the_ad_identifiers()
    {
        var capture = new CaptureLogSink();
        var log = new Log(capture);
        // Reads the real settings file from its default path, so editing that file can fail this
        // test.
        var file = SettingsFile.Load(GameSettings.DefaultPath, log);
        // Presence is asserted first because an absent file also gives defaults without a warning;
        // the checks for no warnings and for default values could otherwise pass with nothing
        // read.
        Assert.True(file.IsPresent);
        var ads = AdSettings.From(file.Section(AdSettings.SectionName), log);
        Assert.Empty(Warnings(capture));
        var defaults = new AdSettings();
        Assert.True(ads.Enabled);
        Assert.Equal(["SIMULATOR", "0123456789ABCDEF0123456789ABCDEF"], ads.TestDevices);
        Assert.Equal("game", ads.Keyword);
        Assert.Equal(AdGender.Male, ads.Gender);
        Assert.Equal(new DateOnly(1985, 1, 1), ads.Birthday);
        Assert.False(ads.ChildDirected);
        Assert.Equal([new("color_bg", "9B30FF")], ads.Extras);
        Assert.Equal(["video", "rewardedVideo"], ads.Networks.VideoPlacements);
        Assert.Equal((0.5f, 2f, 1f), (ads.Networks.Primary.MinLatencySeconds, ads.Networks.Primary.MaxLatencySeconds, ads.Networks.Primary.FillRate));
        // The identifier in the file has to equal the built-in one, so the two must be changed
        // together.
        Assert.Equal(defaults.AppId, ads.AppId);
        Assert.NotEqual(ads.HubVideoGameId, ads.WrapperVideoGameId);
        Assert.False(string.IsNullOrEmpty(ads.BundleId) || string.IsNullOrEmpty(ads.MoreGamesLink));
    }

    /// <summary>
    /// Each row gives the video section, a part of the expected warning, the resulting placements
    /// and the chosen default. An empty list, or one of blank names, brings back the built-in pair.
    /// A default that is not listed gives way to "video" if that is listed, otherwise to the first
    /// name: [b, video] with "c" gives "video", while [a, b] gives "a". The last row shows that a
    /// valid default survives the replacement of the list.
    /// </summary>
    [Theory]
    [InlineData("""{ "placements": [] }""", "'ads.video.placements' lists no placement", "video,rewardedVideo", "video")]
    [InlineData("""{ "placements": ["", ""] }""", "'ads.video.placements' lists no placement", "video,rewardedVideo", "video")]
    [InlineData("""{ "placements": ["a", "b"], "defaultPlacement": "c" }""", "'ads.video.defaultPlacement' is \"c\", which is not one of the placements [a, b]; using \"a\"", "a,b", "a")]
    [InlineData("""{ "placements": ["b", "video"], "defaultPlacement": "c" }""", "using \"video\"", "b,video", "video")]
    [InlineData("""{ "placements": ["a", "b"] }""", "'ads.video.defaultPlacement' is \"video\", which is not one of the placements", "a,b", "a")]
    [InlineData("""{ "placements": [], "defaultPlacement": "rewardedVideo" }""", "lists no placement", "video,rewardedVideo", "rewardedVideo")]
    public void Video_placements_that_leave_nothing_to_show_are_named_and_a_usable_one_is_chosen(string video, string warning, string placements, string chosen)
    {
        // The row holds only the inner object, so the text around it opens the root and "ads"
        // objects and the last two braces close them.
        var (file, capture) = Parse("""{ "ads": { "video": """ + video + " } }");
        var ads = AdSettings.From(file.Section(AdSettings.SectionName), new Log(capture));
        // Looks for one matching warning and allows others, because these rows leave out the rest
        // of the ad settings.
        Assert.Contains(Warnings(capture), w => w.Contains(warning, StringComparison.Ordinal));
        // The comparison is ordered, so the placements must keep the order in which the file lists
        // them.
        Assert.Equal(placements.Split(','), ads.Networks.VideoPlacements);
        Assert.Equal(chosen, ads.Networks.VideoDefaultPlacement);
    }

    [Fact]
    public void A_missing_file_gives_defaults_quietly()
    {
        var capture = new CaptureLogSink();
        var log = new Log(capture);
        // Relies on no file of this name lying in the temporary folder.
        var file = SettingsFile.Load(Path.Combine(Path.GetTempPath(), "no-such-dusklight-settings.json"), log);
        var ads = AdSettings.From(file.Section("ads"), log);
        Assert.False(file.IsPresent);
        // Having no file is a normal state and stays silent, unlike a file that is there but
        // cannot be used, which earns a warning.
        Assert.Empty(Warnings(capture));
        Assert.Equal(new AdSettings().InterstitialUnitId, ads.InterstitialUnitId);
        Assert.True(ads.Enabled);
    }

    [Theory]
    [InlineData("not json", "are not valid JSON")]
    [InlineData("[1, 2]", "do not hold an object")]
    public void An_unusable_file_gives_one_warning_and_defaults(string json, string expected)
    {
        var (file, capture) = Parse(json);
        Assert.False(file.IsPresent);
        // A section of an unusable file can still be asked for values and hands back the caller's
        // fallback, here 7, so readers need no presence check.
        Assert.Equal(7, file.Section("a").GetInt("b", 7));
        // Counted after the lookup above, so this also proves that reading from the unusable file
        // adds no second warning.
        var warning = Assert.Single(Warnings(capture));
        Assert.Contains(expected, warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row spoils one setting and expects its full dotted path in the message. In the latency
    /// row both numbers are valid alone, but 3 to 1 is no range, so the pair goes back to 0.5 to 2
    /// together. An empty "primary" object covers a missing key, and "store": 5 covers a plain
    /// value where a section belongs.
    /// </summary>
    [Theory]
    [InlineData("""{ "ads": { "enabled": "yes" } }""", "Setting 'ads.enabled' should be true or false; using the default true.")]
    [InlineData("""{ "ads": { "primary": { "fillPercent": 150 } } }""", "Setting 'ads.primary.fillPercent' should be a number from 0 to 100; using the default 100.")]
    [InlineData("""{ "ads": { "primary": { "appId": 12 } } }""", "Setting 'ads.primary.appId' should be a text; using the default \"dusklight-primary-app\".")]
    [InlineData("""{ "ads": { "request": { "testDevices": ["A", 3] } } }""", "Setting 'ads.request.testDevices' should be a list of texts; using the default [SIMULATOR, 0123456789ABCDEF0123456789ABCDEF].")]
    [InlineData("""{ "ads": { "request": { "gender": "robot" } } }""", "Setting 'ads.request.gender' should be male, female or unknown; using the default male.")]
    [InlineData("""{ "ads": { "request": { "birthday": "1985-13-40" } } }""", "Setting 'ads.request.birthday' should be a date like 1985-01-01; using the default 1985-01-01.")]
    [InlineData("""{ "ads": { "video": { "minLatencySeconds": 3, "maxLatencySeconds": 1 } } }""", "Setting 'ads.video.maxLatencySeconds' is below 'ads.video.minLatencySeconds'; using the defaults 0.5 to 2.")]
    [InlineData("""{ "ads": { "primary": { } } }""", "Setting 'ads.primary.appId' is missing; using the default \"dusklight-primary-app\".")]
    [InlineData("""{ "ads": { "store": 5 } }""", "Setting 'ads.store' should be a section (an object); its built-in defaults apply.")]
    public void A_bad_or_missing_value_is_named_and_its_default_used(string json, string warning)
    {
        var (file, capture) = Parse(json);
        var log = new Log(capture);
        var ads = AdSettings.From(file.Section("ads"), log);
        // Matches a whole message, not a part of it, so a change of wording or of a printed
        // default shows up here.
        Assert.Contains(warning, Warnings(capture));
        var defaults = new AdSettings();
        // The same defaults are compared for every row, which also shows that one bad value does
        // not disturb its neighbours.
        Assert.Equal(defaults.Enabled, ads.Enabled);
        Assert.Equal(defaults.AppId, ads.AppId);
        Assert.Equal(defaults.TestDevices, ads.TestDevices);
        Assert.Equal(defaults.Gender, ads.Gender);
        Assert.Equal(defaults.Networks.Primary.FillRate, ads.Networks.Primary.FillRate);
        Assert.Equal(defaults.Networks.Video.MaxLatencySeconds, ads.Networks.Video.MaxLatencySeconds);
    }

    [Fact]
    public void Good_values_are_read_with_their_types()
    {
        var (file, capture) = Parse("""
            {
              // comments and trailing commas are fine in a hand-edited file
              "ads": {
                "enabled": false,
                "primary": { "appId": "x", "fillPercent": 25, "minLatencySeconds": 0, "maxLatencySeconds": 0.5, },
                "request": { "extras": { "a": "1", "b": "2" }, "gender": "Female" },
              },
            }
            """);
        var ads = AdSettings.From(file.Section("ads"), new Log(capture));
        Assert.False(ads.Enabled);
        Assert.Equal("x", ads.AppId);
        // The file holds a percentage and the settings a fraction: 25 / 100 = 0.25.
        Assert.Equal(0.25f, ads.Networks.Primary.FillRate);
        // A minimum of 0 is a real value and must not be taken for a missing one.
        Assert.Equal((0f, 0.5f), (ads.Networks.Primary.MinLatencySeconds, ads.Networks.Primary.MaxLatencySeconds));
        Assert.Equal([new("a", "1"), new("b", "2")], ads.Extras);
        // The file says "Female" with a capital, so the name is matched without regard to case.
        Assert.Equal(AdGender.Female, ads.Gender);
        Assert.Equal(3, file.Section("ads").Section("primary").GetInt("missingNumber", 3));
    }
}
