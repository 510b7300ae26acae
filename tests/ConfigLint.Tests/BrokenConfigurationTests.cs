/*
 * Feeds the linter pairs of configuration texts in which one file carries a single fault. Each row
 * of Cases holds a text with a » mark where the finding must point, plus the expected code and a
 * piece of the message. The theory takes the mark out, lints the text beside a clean partner file,
 * and compares the one finding with the row. A second test reads the same table and fails when a
 * configuration code has no row, so a new code and its case have to be added together.
 */
using ConfigLint.Findings;
using ConfigLint.Tests.Support;
using static ConfigLint.Tests.Support.Fixtures;

namespace ConfigLint.Tests;

/// <summary>
/// One fault in an otherwise clean pair of files: the linter reports it exactly once, with its
/// code, at the marked key or value, and nothing else.
/// </summary>
public class BrokenConfigurationTests
{
    /// <summary>
    /// Says that a row's marked text is the global configuration. The theory tests for this value
    /// alone, and it decides three things there: the slot the text takes in the linter call, the
    /// clean partner beside it, and the file name the finding must carry.
    /// </summary>
    private const string Gb = "gb";
    /// <summary>
    /// Says that a row's marked text is the ad configuration. The theory never compares with this
    /// value: whatever is not Gb is linted as the ad file, so a mistyped tag in a row would land
    /// there too.
    /// </summary>
    private const string AdFile = "ad";

    /// <summary>
    /// The columns are case name, file tag, marked text, code and message part. Small faults are
    /// built with Ad, which takes the placements and then the networks, and Place, which takes the
    /// ad entries. The row "position given twice" relies on Place() naming its placement
    /// "levelend_it": it puts the mark in by replacing that text, and under another default name
    /// the replacement would find nothing and leave the row without a mark. In the $$ literals only
    /// doubled braces insert a value, so the single braces of the JSON stay as written.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Cases => new()
    {
        // Any file: the JSON itself.
        { "trailing comma", Gb, """{ "appname": "x", »}""", "CL001", "not valid JSON" },
        { "comment", Gb, "{\n  \"debug\": false, »// off\n  \"channel\": \"x\"\n}", "CL001", "not valid JSON" },
        { "empty file", AdFile, "»   \n", "CL001", "the file is empty" },
        { "text after the object", AdFile, """{ "vendorList": [], "placeList": [] } »x""", "CL001", "not valid JSON" },
        { "unterminated string", Gb, "{\n  \"appname\": \"Cube »", "CL001", "not valid JSON" },
        { "an array at the top", Gb, """»[ { "appname": "x" } ]""", "CL002", "not a JSON object" },
        { "a string at the top", AdFile, """»"adcfg" """, "CL002", "refuses the whole file" },
        { "key twice at the top", Gb, """{ "appname": "a", »"appname": "b" }""", "CL003", "first at line 1" },
        { "key twice in an ad entry", AdFile,
            Ad(Place("""{ "source": "Admob", "adid": "a", »"adid": "b", "loadSecond": 0, "showTimes": 0 }""")), "CL003", "\"adid\" given twice" },

        // Unknown keys, each level.
        { "unknown global key", Gb, """{ "appname": "x", »"chanel": "y" }""", "CL004", "did you mean \"channel\"?" },
        { "misspelt pacing prefix", Gb, """{ »"AdvertParam_levelend_it_lowerlevel": "2" }""", "CL004", "did you mean \"advertparam_levelend_it_lowerlevel\"?" },
        { "unknown top-level ad key", AdFile, """{ "vendorList": [], "placeList": [], »"placelist": [] }""", "CL004", "did you mean \"placeList\"?" },
        { "unknown network key", AdFile, Ad("", """{ "name": "Admob", "appid": "a", »"appId": "b" }"""), "CL004", "did you mean \"appid\"?" },
        { "unknown placement key", AdFile,
            Ad($$"""{ "name": "p", "type": "Banner", "launchTime": 0, "show": true, »"launchTimes": 2, "adList": [ {{AdmobAd}} ] }"""), "CL004", "did you mean \"launchTime\"?" },
        { "unknown ad entry key", AdFile,
            Ad(Place("""{ "source": "Admob", "adid": "a", "loadSecond": 0, "showTimes": 0, »"bannerPositon": "TopCenter" }""")), "CL004", "did you mean \"bannerPosition\"?" },

        // Text values.
        { "app name as an object", Gb, """{ "appname": »{ "en": "x" } }""", "CL005", "refuses the whole global configuration" },
        { "app id as an array", AdFile, Ad("", """{ "name": "Unity", "appid": »["1"] }"""), "CL005", "stops applying the file" },
        { "source as an object", AdFile,
            Ad(Place("""{ "source": »{}, "adid": "a", "loadSecond": 0, "showTimes": 0 }""")), "CL005", "\"source\" must be a string" },
        { "channel as a number", Gb, """{ "channel": »7 }""", "CL006", "reads 7 as the text \"7\"" },
        { "ad unit id as a number", AdFile,
            Ad(Place("""{ "source": "Admob", "adid": »12345, "loadSecond": 0, "showTimes": 0 }""")), "CL006", "\"adid\" should be a string" },

        // The lists and their entries.
        { "no vendorList", AdFile, """»{ "placeList": [] }""", "CL010", "libInitByJConfig vendorlist null" },
        { "vendorList null", AdFile, """»{ "vendorList": null, "placeList": [] }""", "CL010", "missing \"vendorList\"" },
        { "no placeList", AdFile, """»{ "vendorList": [] }""", "CL010", "libInitByJConfig placelist null" },
        { "vendorList an object", AdFile, """{ "vendorList": »{ "name": "Admob" }, "placeList": [] }""", "CL011", "must be an array, found an object" },
        { "placeList a string", AdFile, """{ "vendorList": [], "placeList": »"levelend_it" }""", "CL011", "\"placeList\" must be an array" },
        { "adList an object", AdFile,
            Ad("""{ "name": "p", "type": "Banner", "launchTime": 0, "show": true, "adList": »{} }"""), "CL011", "\"adList\" must be an array" },
        { "network entry a string", AdFile, Ad("", "»\"Admob\""), "CL012", "entry 0 of \"vendorList\"" },
        { "placement entry a number", AdFile, Ad("»1"), "CL012", "entry 0 of \"placeList\"" },
        { "ad entry an array", AdFile, Ad(Place(AdmobAd + ", »[]")), "CL012", "entry 1 of \"adList\"" },

        // Placement values the manager reads strictly.
        { "launchTime missing", AdFile, Ad("""»{ "name": "p", "type": "Banner", "show": true, "adList": [] }"""), "CL013", "placement \"p\" has no \"launchTime\"" },
        { "launchTime as text", AdFile, Ad("""{ "name": "p", "type": "Banner", "launchTime": »"1", "show": true, "adList": [] }"""), "CL013", "found \"1\"" },
        { "launchTime a fraction", AdFile, Ad("""{ "name": "p", "type": "Banner", "launchTime": »1.5, "show": true, "adList": [] }"""), "CL013", "found 1.5" },
        { "launchTime beyond 32 bits", AdFile, Ad("""{ "name": "p", "type": "Banner", "launchTime": »3000000000, "show": true, "adList": [] }"""), "CL013", "fits 32 bits" },
        { "launchTime null", AdFile, Ad("""{ "name": "p", "type": "Banner", "launchTime": »null, "show": true, "adList": [] }"""), "CL013", "found null" },
        { "show missing", AdFile, Ad("""»{ "name": "p", "type": "Banner", "launchTime": 0, "adList": [] }"""), "CL014", "has no \"show\"" },
        { "show as text", AdFile, Ad("""{ "name": "p", "type": "Banner", "launchTime": 0, "show": »"true", "adList": [] }"""), "CL014", "found \"true\"" },
        { "show as a number", AdFile, Ad("""{ "name": "p", "type": "Banner", "launchTime": 0, "show": »1, "adList": [] }"""), "CL014", "found 1" },
        { "loadSecond missing", AdFile, Ad(Place("""»{ "source": "Admob", "adid": "a", "showTimes": 0 }""")), "CL015", "has no \"loadSecond\"" },
        { "showTimes as text", AdFile, Ad(Place("""{ "source": "Admob", "adid": "a", "loadSecond": 0, "showTimes": »"1" }""")), "CL015", "\"showTimes\" must be an integer" },

        // Networks.
        { "network without name", AdFile, Ad("", """»{ "appid": "a" }"""), "CL020", "initVendor error source" },
        { "network with empty name", AdFile, Ad("", """{ "name": »"", "appid": "a" }"""), "CL020", "registers nothing" },
        { "TopOn app id without key", AdFile, Ad("", """{ "name": "TopOn", "appid": »"a5f1k9c2" }"""), "CL021", "\"APPID|APPKEY\"" },
        { "network listed twice", AdFile, Ad("", AdmobVendor + """, { "name": »"Admob", "appid": "other" }"""), "CL022", "first at line 3" },
        { "network known only to permissions", AdFile, Ad("", """{ "name": »"vivo", "appid": "v" }"""), "CL023", "only the permission query knows it" },
        { "misspelt network", AdFile, Ad("", """{ "name": »"topon", "appid": "a|b" }"""), "CL023", "did you mean \"TopOn\"?" },
        { "notinit as text", AdFile, Ad("", """{ "name": "Admob", "appid": "a", "notinit": »"yes" }"""), "CL024", "must be true or false" },

        // Placements.
        { "placement without name", AdFile, Ad("""»{ "type": "Banner", "launchTime": 0, "show": true, "adList": [] }"""), "CL030", "createPlacement param error " },
        { "placement with empty name", AdFile, Ad("""{ "name": »"", "type": "Banner", "launchTime": 0, "show": true, "adList": [] }"""), "CL030", "with an empty \"name\"" },
        { "position given twice", AdFile, Ad(Place() + ", " + Place().Replace("\"name\": \"levelend_it\"", "\"name\": »\"levelend_it\"")), "CL031", "adds this entry's ads to it" },
        { "misspelt type", AdFile,
            Ad("""{ "name": "p", "type": »"banner", "launchTime": 0, "show": true, "adList": [] }"""), "CL032", "becomes Splash, which takes no ads; known values are \"Banner\"" },
        { "type as a number", AdFile, Ad("""{ "name": "p", "type": »2, "launchTime": 0, "show": true, "adList": [] }"""), "CL032", "unknown \"type\" 2" },
        { "misspelt playModel", AdFile,
            Ad($$"""{ "name": "p", "type": "Banner", "playModel": »"Rotat", "launchTime": 0, "show": true, "adList": [ {{AdmobAd}} ] }"""), "CL033", "did you mean \"Rotate\"?" },
        { "no adList", AdFile, Ad("""»{ "name": "p", "type": "Banner", "launchTime": 0, "show": true }"""), "CL034", "\"libInitByJConfig place p without adlist \"" },

        // Ad entries the placement factory refuses.
        { "source missing", AdFile, Ad(Place("""»{ "adid": "a", "loadSecond": 0, "showTimes": 0 }""")), "CL040", "addAdvertController param invalid" },
        { "source empty", AdFile, Ad(Place("""{ "source": »"", "adid": "a", "loadSecond": 0, "showTimes": 0 }""")), "CL040", "with an empty \"source\"" },
        { "misspelt source", AdFile,
            Ad(Place("""{ "source": »"admob", "adid": "a", "loadSecond": 0, "showTimes": 0 }""")), "CL041", "(\"addAdvertController not init\"); networks are \"Admob\", \"TopOn\" and \"Unity\" (did you mean \"Admob\"?)" },
        { "network not listed", AdFile,
            Ad(Place("""{ "source": »"Unity", "adid": "a", "loadSecond": 0, "showTimes": 0 }""")), "CL042", "network \"Unity\" is not in \"vendorList\"" },
        { "network without app id", AdFile,
            Ad(Place("""{ "source": »"Unity", "adid": "a", "loadSecond": 0, "showTimes": 0 }"""), AdmobVendor + """, { "name": "Unity" }"""),
            "CL043", "(line 3): refused (\"addAdvertController not init\")" },
        { "network with empty app id", AdFile,
            Ad(Place("""{ "source": »"Unity", "adid": "a", "loadSecond": 0, "showTimes": 0 }"""), AdmobVendor + """, { "name": "Unity", "appid": "" }"""),
            "CL043", "listed without an \"appid\"" },
        { "ad in a splash position", AdFile,
            Ad(Place("»" + AdmobAd, type: "Splash", name: "splash_position")), "CL044", "position \"splash_position\" is Splash, and no controller class serves Splash: the entry is refused (\"addAdvertController Admob unknow type 1\")" },
        { "ad in a position without type", AdFile,
            Ad("""{ "name": "p", "launchTime": 0, "show": true, "adList": [ »""" + AdmobAd + " ] }"), "CL044", "has no \"type\", so it is Splash" },
        { "ad entry without ad unit id", AdFile, Ad(Place("""»{ "source": "Admob", "loadSecond": 0, "showTimes": 0 }""")), "CL045", "without an \"adid\"" },

        // The TopOn banner's position.
        { "banner position misspelt", AdFile,
            Ad(Place("""{ "source": "TopOn", "adid": "b", "loadSecond": 0, "showTimes": 0, "bannerPosition": »"topcenter" }""", type: "Banner"),
                """{ "name": "TopOn", "appid": "a|k" }"""), "CL046", "the banner shows at the bottom (did you mean \"TopCenter\"?)" },
        { "banner position a number", AdFile,
            Ad(Place("""{ "source": "TopOn", "adid": "b", "loadSecond": 0, "showTimes": 0, "bannerPosition": »1 }""", type: "Banner"),
                """{ "name": "TopOn", "appid": "a|k" }"""), "CL046", "\"bannerPosition\" 1 is neither" },
        { "banner position on an AdMob banner", AdFile,
            Ad(Place("""{ "source": "Admob", "adid": "b", "loadSecond": 0, "showTimes": 0, »"bannerPosition": "TopCenter" }""", type: "Banner")),
            "CL047", "this entry's source is \"Admob\": nothing reads it" },
        { "banner position on a TopOn interstitial", AdFile,
            Ad(Place("""{ "source": "TopOn", "adid": "i", "loadSecond": 0, "showTimes": 0, »"bannerPosition": "TopCenter" }"""),
                """{ "name": "TopOn", "appid": "a|k" }"""), "CL047", "this TopOn entry is not in a Banner position" },

        // What a session of the game cannot make work.
        { "a banner position listing no banner unit", AdFile,
            Ad("""{ "name": "banner_position", "type": "Banner", "launchTime": 0, "show": true, "adList": »[] }"""), "CL035", "position \"banner_position\" (Banner) lists no banner unit" },
        { "a rewarded position listing no unit", AdFile,
            Ad("""{ "name": "gethint_rv", "type": "RewardVideo", "launchTime": 0, "show": true, "adList": »[] }"""), "CL035", "never shows an ad" },
        { "a TopOn interstitial unit in two positions", AdFile,
            Ad(Place("""{ "source": "TopOn", "adid": "i1", "loadSecond": 0, "showTimes": 1 }""") + ",\n    "
                + Place("""{ "source": "TopOn", "adid": »"i1", "loadSecond": 0, "showTimes": 1 }""", name: "setupinterstitial_position"),
                """{ "name": "TopOn", "appid": "a|k" }"""), "CL048", "position \"levelend_it\" already lists it (line 6); TopOn calls back by unit id alone" },
        { "a Unity placement listed twice in one position", AdFile,
            Ad(Place("""{ "source": "Unity", "adid": "video", "loadSecond": 0, "showTimes": 1 }, { "source": "Unity", "adid": »"video", "loadSecond": 0, "showTimes": 1 }"""),
                """{ "name": "Unity", "appid": "4000000" }"""), "CL048", "Unity Ads tells every listener of the placement id about each show" },

        // Global flags.
        { "debug as text", Gb, """{ "debug": »"false" }""", "CL050", "refuses the whole global configuration" },
        { "uselocal as a number", Gb, """{ "uselocal": »0 }""", "CL050", "\"uselocal\" must be true or false, found 0" },
        { "debug on", Gb, """{ "debug": »true }""", "CL051", "shows the unlock-all button and test ads" },

        // Pacing.
        { "pacing value a fraction", Gb, """{ "advertparam_levelend_it_lowerlevel": »"2.5" }""", "CL052", "\"2.5\", not a decimal integer" },
        { "pacing value as a JSON fraction", Gb, """{ "advertparam_levelend_it_levelinterval": »2.0 }""", "CL052", "2.0, not a decimal integer" },
        { "pacing value with spaces", Gb, """{ "advertparam_levelend_it_levelinterval": »" 2" }""", "CL052", "not a decimal integer" },
        { "pacing value with a line break", Gb, """{ "advertparam_levelend_it_levelinterval": »"2\n" }""", "CL052", "not a decimal integer" },
        { "pacing value beyond 32 bits", Gb, """{ "advertparam_levelend_it_levelcoolingtime": »"4294967296" }""", "CL052", "does not fit 32 bits" },
        { "pacing value a boolean", Gb, """{ "advertparam_levelend_it_lowerlevel": »true }""", "CL052", "not a string or number" },
        { "pacing for an unknown placement", Gb, """{ »"advertparam_levelend_lowerlevel": 2 }""", "CL053", "placement \"levelend\", which is not in adcfg.json's \"placeList\" (did you mean \"levelend_it\"?)" },
        { "pacing key of no known form", Gb, """{ »"advertparam_levelend_it_lowerlvl": 2 }""", "CL054", "did you mean \"advertparam_levelend_it_lowerlevel\"?" },
        { "pacing key without placement", Gb, """{ »"advertparam__lowerlevel": 2 }""", "CL054", "is never read" },
    };

    /// <summary>
    /// Runs once per row. The name column takes no part in the checks; it tells the cases apart in
    /// the test list and opens the failure text. A row passes when the linter gives exactly one
    /// finding and its code, position, file and message part all agree with the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_fault_is_reported_once_at_its_key_or_value(string name, string file, string marked, string code, string messagePart)
    {
        // Splits the marked text into the text to lint and the position the finding must have. In
        // the row "comment" the mark stands on the second line, right before the two slashes, so
        // that is where CL001 is expected, not at the start of the file. That row is an ordinary
        // literal, whose \n is a real line break. The row "pacing value with a line break" is a
        // raw literal: there the backslash and n reach the JSON as an escape, and the break exists
        // only in the parsed value.
        var (text, at) = Marked.ParseOne(marked);
        // The linter takes the global text first and the ad text second, and judges them together.
        // The partner must therefore yield no finding of its own, or each case that uses it would
        // fail. It also matters to the result: the row "pacing for an unknown placement" expects
        // the hint "levelend_it", a name that has to come from CleanAd, since the global text of
        // that row holds only "levelend".
        IReadOnlyList<Finding> findings = file == Gb ? Lint.Texts(text, CleanAd) : Lint.Texts(PlainGlobal, text);

        // Fails on no finding and on two or more, so a fault must not set off a second report. In
        // the row "network without app id", Unity is listed without an "appid" and one ad entry
        // uses it: the only finding allowed is CL043 at the entry's source, with none at the
        // network itself. A row whose text holds a second, unintended fault fails here as well.
        Finding finding = Assert.Single(findings);
        // The code alone would not be enough, since many rows share one: CL013 is expected at the
        // placement's opening brace when "launchTime" is missing, but at the value when it is "1"
        // or 1.5. The file is compared too, because the same position can exist in both texts. The
        // failure text describes the findings, so a wrong position can be read off without a
        // debugger.
        Assert.True(finding.Code.Id == code && finding.Position == at && finding.File == (file == Gb ? GbName : AdName),
            $"{name}: expected {code} at {at}, found:\n{Lint.Describe(findings)}");
        Assert.Contains(messagePart, finding.Message);
    }

    /// <summary>
    /// Guards the table against gaps: a code added to FindingCodes.All fails this test until a row
    /// expects it or it is put among the TextCodes. Naming the code in a row is enough here; that
    /// the linter really reports it is proved by the theory, which runs the same row.
    /// </summary>
    [Fact]
    public void Every_configuration_finding_code_has_a_case_in_the_table()
    {
        // The text-id codes are about scenes, code and string tables: TextIdTests has their cases.
        var covered = Cases.Select(row => (string)row[3]).ToHashSet();
        // The covered set was filled from index 3 of each row, the code column, so a column added
        // before it would make this compare the wrong texts. The check goes one way: a row with a
        // code that is not in FindingCodes.All is not noticed here, but fails in the theory unless
        // the linter reports that code.
        string[] uncovered = [.. FindingCodes.All.Except(FindingCodes.TextCodes).Select(c => c.Id).Where(id => !covered.Contains(id))];
        // Lists all the uncovered codes in one failure instead of stopping at the first, so
        // several new codes can be given their rows in one go.
        Assert.True(uncovered.Length == 0, $"codes without a case: {string.Join(", ", uncovered)}");
    }
}
