/*
 * Tests the static NUBOUtil facade: log lines, typed preferences, file and resource reading, and
 * label texts. The facade takes no engine argument, so a test creates an SdkTestEngine first,
 * calls the facade, and reads the result back from that engine's log, preference store or folders.
 * The engine must stay in scope until the asserts are done, which `using var` ensures. Expected
 * keys and lines are often written as literals, so a changed constant or format fails here.
 */
using Nubo.Tests.Support;
using Platform.Logging;
using Platform.UI;

namespace Nubo.Tests.Core;

public class NUBOLogTests
{
    /// <summary>
    /// Type 2 maps to Warning and 3 to Error; other numbers, including 0 and negatives, fall back
    /// to Info. The type itself never shows in the text. The message holds `{}` and must come out
    /// unchanged, so it cannot be passed through as a composite format string.
    /// </summary>
    [Theory]
    [InlineData(1, LogSeverity.Info)]
    [InlineData(2, LogSeverity.Warning)]
    [InlineData(3, LogSeverity.Error)]
    [InlineData(4, LogSeverity.Info)]
    [InlineData(5, LogSeverity.Info)]
    [InlineData(0, LogSeverity.Info)]
    [InlineData(-3, LogSeverity.Info)]
    public void EveryType_WritesTheOneLineFormat_OnlyTwoAndThreeChangeTheSeverity(int type, LogSeverity severity)
    {
        using var t = new SdkTestEngine();

        NUBOUtil.NUBOLog(type, "NUBOManager adver", "read gbcfg {}");

        Assert.Equal([(severity, "NUBOMSG NUBOManager adver read gbcfg {}")], t.Log.Lines);
    }

    /// <summary>
    /// Both separating spaces are written even when a part is missing: a null tag leaves two spaces
    /// before the message, and a null or empty message leaves one trailing space.
    /// </summary>
    [Theory]
    [InlineData(null, "msg", "NUBOMSG  msg")]
    [InlineData("tag", null, "NUBOMSG tag ")]
    [InlineData(null, null, "NUBOMSG  ")]
    [InlineData("tag", "", "NUBOMSG tag ")]
    public void AnAbsentTagOrMessage_ContributesNothing(string? tag, string? msg, string line)
    {
        using var t = new SdkTestEngine();

        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, tag, msg);

        Assert.Equal(line, Assert.Single(t.Log.Lines).Line);
    }

    [Fact]
    public void LongLinesAndBursts_AreNeverCutOrDropped()
    {
        using var t = new SdkTestEngine();
        string longMessage = new('x', 100_000);

        for (int i = 0; i < 500; i++) NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, "T", "m");
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_INFO, "T", longMessage);

        // 500 short lines plus the long one make 501, so repeated identical lines are not merged
        // either.
        Assert.Equal(501, t.Log.Lines.Count);
        Assert.Equal("NUBOMSG T " + longMessage, t.Log.Lines[^1].Line);
    }
}

public class PreferenceTests
{
    [Fact]
    public void KeysNeverWritten_ReadAsMinusOneAndAbsent()
    {
        using var t = new SdkTestEngine();

        // -1 is the integer reader's mark for "not set", so a caller cannot tell a stored -1 from
        // a missing key.
        Assert.Equal(-1, NUBOUtil.getPreferenceInt("last_show_index_levelend_it"));
        Assert.Null(NUBOUtil.getPreferenceString(NUBOUtil.PREFERENCE_TAG_GBCONFIG));
        Assert.Empty(t.Log.Lines);
    }

    [Fact]
    public void ValuesReadBackAsStored_InThePlatformStore()
    {
        using var t = new SdkTestEngine();

        NUBOUtil.setPreferenceString(NUBOUtil.PREFERENCE_TAG_ADCONFIG, "{\"placeList\":[]}");
        NUBOUtil.setPreferenceString("blank", "");
        // Stores 0 and, above, an empty string because both are real values that must stay
        // distinct from the unset results -1 and null.
        NUBOUtil.setPreferenceInt(NUBOUtil.PREFERENCE_TAG_LASTSHOWINDEX + "banner_position", 0);

        // Reads through literal keys what was stored through the constants. Changing a constant
        // would make values already saved on a device unreachable.
        Assert.Equal("{\"placeList\":[]}", NUBOUtil.getPreferenceString("adconfig"));
        Assert.Equal("", NUBOUtil.getPreferenceString("blank"));
        Assert.Equal(0, NUBOUtil.getPreferenceInt("last_show_index_banner_position"));
        Assert.Equal("{\"placeList\":[]}", t.Preferences.GetString("adconfig"));
    }

    [Fact]
    public void AKeyOfTheOtherKind_ReadsAsUnset_AndDeleteRemovesEitherKind()
    {
        using var t = new SdkTestEngine();
        NUBOUtil.setPreferenceInt("n", 4);
        NUBOUtil.setPreferenceString("s", "text");

        // A key holds one kind at a time from the reader's view: the integer under "n" reads as a
        // null string, and the text under "s" as -1, without an exception or conversion.
        Assert.Null(NUBOUtil.getPreferenceString("n"));
        Assert.Equal(-1, NUBOUtil.getPreferenceInt("s"));

        NUBOUtil.delPreference("n");
        NUBOUtil.delPreference("s");
        Assert.False(t.Preferences.HasKey("n"));
        Assert.False(t.Preferences.HasKey("s"));
    }

    [Fact]
    public void StoringAnAbsentString_RemovesTheKey()
    {
        using var t = new SdkTestEngine();
        NUBOUtil.setPreferenceString("gbconfig", "{}");

        // Null acts as a delete, unlike the empty string, which is stored and read back as text.
        NUBOUtil.setPreferenceString("gbconfig", null);

        Assert.Null(NUBOUtil.getPreferenceString("gbconfig"));
        Assert.False(t.Preferences.HasKey("gbconfig"));
    }

    /// <summary>
    /// The count is clamped at zero, which covers both the -1 that a missing key reads as and a
    /// stored negative such as -7.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(-7, 0)]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(41, 41)]
    public void AppRunCount_ReadsTheStoredCount_ZeroWhenAbsentOrNegative(int? stored, int expected)
    {
        using var t = new SdkTestEngine();
        // Writes straight to the platform store, past the property's setter; for null the pattern
        // does not match and the key stays absent.
        if (stored is { } value) t.Preferences.SetInt("appruncount", value);

        Assert.Equal(expected, NUBOUtil.AppRunCount);
    }

    [Fact]
    public void AppRunCount_WritesUnderItsKey()
    {
        using var t = new SdkTestEngine();

        // The getter gives 0 for the missing key, so the first increment stores 1 and not 0, as it
        // would if -1 leaked through.
        NUBOUtil.AppRunCount = NUBOUtil.AppRunCount + 1;

        Assert.Equal(1, t.Preferences.GetInt("appruncount", -1));
        Assert.Equal(1, NUBOUtil.AppRunCount);
    }

    /// <summary>
    /// Only null and zero-length strings count as empty; nothing is trimmed, so a space or a tab is
    /// text.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData(" ", false)]
    [InlineData("\t", false)]
    [InlineData("a", false)]
    public void IsNullorEmptyString_TakesBlanksAsText(string? s, bool empty) =>
        Assert.Equal(empty, NUBOUtil.isNullorEmptyString(s));
}

/// <summary>
/// The two readers fail differently, and callers depend on it: streaming assets give an empty
/// string silently, while packed resources give null and write an error line.
/// </summary>
public class ShippedFileTests
{
    [Fact]
    public void StreamingAssets_ReadsTheWholeFile()
    {
        using var t = new SdkTestEngine();
        // The non-ASCII name and the final newline check that the text is decoded as UTF-8 and
        // returned untrimmed.
        File.WriteAllText(Path.Combine(t.StreamingFolder, "gbcfg.json"), "{\"channel\":\"desktop\",\"appname\":\"方块\"}\n");

        Assert.Equal("{\"channel\":\"desktop\",\"appname\":\"方块\"}\n", NUBOUtil.getStringFromStreamingAssets("gbcfg.json"));
    }

    [Theory]
    [InlineData("adcfg.json")]
    [InlineData("../outside.json")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    [InlineData(null)]
    public void StreamingAssets_ThatCannotBeRead_AreEmptyText_WithoutALogLine(string? name)
    {
        using var t = new SdkTestEngine();
        // Creates a file with the name the "../outside.json" case asks for; its content must not
        // come back.
        File.WriteAllText(Path.Combine(t.Folder, "outside.json"), "secret");

        Assert.Equal("", NUBOUtil.getStringFromStreamingAssets(name));
        Assert.Empty(t.Log.Lines);
    }

    [Fact]
    public void PackedResources_AreReadByPathWithoutExtension()
    {
        using var t = new SdkTestEngine();

        string? text = NUBOUtil.getStringFromAssets("localizations/nubostring");

        Assert.NotNull(text);
        Assert.Contains("Privacy|", text);
        Assert.Empty(t.Log.Lines);
    }

    /// <summary>
    /// An empty resource is treated like a missing one. The last case names an existing resource
    /// but with its extension, which also fails to match.
    /// </summary>
    [Theory]
    [InlineData("localizations/missing")]
    [InlineData("fixtures/empty")]
    [InlineData("localizations/nubostring.txt")]
    public void PackedResources_MissingOrEmpty_AreAbsent_WithTheErrorLine(string name)
    {
        using var t = new SdkTestEngine();

        Assert.Null(NUBOUtil.getStringFromAssets(name));

        Assert.Equal([(LogSeverity.Error, $"NUBOMSG NUBOUtil Read Local Config file failed, confirm Resources/{name}.* is exist.")], t.Log.Lines);
    }

    [Fact]
    public void DeviceID_IsThePlatformsIdentifier()
    {
        using var t = new SdkTestEngine();

        Assert.Equal(t.Engine.Device.DeviceId, NUBOUtil.DeviceID);
        Assert.Matches("^[0-9a-f]{32}$", NUBOUtil.DeviceID);
    }
}

public class SetStringTests
{
    [Fact]
    public void EachLabel_GetsTheTextOfItsId()
    {
        using var t = new SdkTestEngine();
        var title = new TextLabel { Text = "old" };
        var privacy = new TextLabel();
        var unknown = new TextLabel();

        // Each value is a text id, looked up and written to its label. An id without a text is
        // shown as it is, so "nosuchid" becomes the label's text.
        NUBOUtil.setString(new Dictionary<TextLabel, string>
        {
            [title] = "appname",
            [privacy] = "Privacy",
            [unknown] = "nosuchid",
        });

        Assert.Equal("Test Game", title.Text);
        Assert.Equal("Our privacy promise", privacy.Text);
        Assert.Equal("nosuchid", unknown.Text);
    }

    [Fact]
    public void AnAbsentMap_DoesNothing()
    {
        using var t = new SdkTestEngine();

        NUBOUtil.setString(null);

        Assert.Empty(t.Log.Lines);
        // The text table is still null, so a null map ends the call before any lookup loads it.
        Assert.Null(NUBOLocalization.m_stringData);
    }
}
