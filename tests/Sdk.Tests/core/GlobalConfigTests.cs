/*
 * Feeds JSON texts to NUBOManager.readGbConfig and checks what they leave in its static fields, in
 * getGBConfigString and in the log. Three kinds of state behave differently when a key is missing
 * from a later text: flags keep their value, named texts become null, and looked-up keys vanish. A
 * text that can't be used leaves all of them as they were. Because the state is static, each test
 * starts by making a SdkTestEngine, and the initial-value test holds only if that state is fresh
 * by then.
 */
using Nubo.Tests.Support;
using Platform.Logging;

namespace Nubo.Tests.Core;

public class GlobalConfigTests
{
    /// <summary>
    /// Mixes quoted and bare numbers, a nested object and a null to cover the ways a value is
    /// turned into text. It isn't the content of gbcfg.json, which the last test reads: the lower
    /// level is 2 here and 1 there.
    /// </summary>
    private const string Shipped = """
        {"appname":"Cube Knockout","appdesc":"Knock every cube out.","channel":"desktop","debug":true,"uselocal":true,
         "base_application_id":"com.example.base","advertparam_levelend_it_lowerlevel":"2","advertparam_levelend_it_levelcoolingtime":30,
         "ratio":2.50,"nested":{"a":[1,2]},"nothing":null}
        """;

    /// <summary>
    /// Before any configuration the named texts are not null, whereas a configuration lacking them
    /// makes them null, so the two situations can be told apart.
    /// </summary>
    [Fact]
    public void BeforeAnyConfiguration_TheStateHasItsInitialValues()
    {
        using var t = new SdkTestEngine();

        Assert.Null(NUBOManager.getGBConfigString("appname"));
        Assert.False(NUBOManager.ifDebug);
        Assert.False(NUBOManager.ifLocal);
        Assert.Equal("", NUBOManager.channel);
        Assert.Equal("", NUBOManager.m_appname);
        Assert.Equal("", NUBOManager.m_appdesc);
        Assert.False(NUBOManager.isUnityMode);
    }

    [Fact]
    public void AConfiguration_FillsTheState_AndIsLoggedWhole()
    {
        using var t = new SdkTestEngine();

        NUBOManager.readGbConfig(Shipped);

        Assert.Equal("Cube Knockout", NUBOManager.m_appname);
        Assert.Equal("Knock every cube out.", NUBOManager.m_appdesc);
        Assert.Equal("desktop", NUBOManager.channel);
        Assert.True(NUBOManager.ifDebug);
        Assert.True(NUBOManager.ifLocal);
        // Compares the whole log: exactly one line, holding the raw text with its line breaks.
        // Extra logging while reading would fail here.
        Assert.Equal([(LogSeverity.Info, "NUBOMSG NUBOManager adver read gbcfg " + Shipped)], t.Log.Lines);
    }

    /// <summary>
    /// Values come back as written in the JSON: 2.50 keeps its last zero, true stays lower case and
    /// a nested object returns its own JSON. An explicit null, a missing key, a key in other case
    /// and a null key all give null.
    /// </summary>
    [Theory]
    [InlineData("base_application_id", "com.example.base")]
    [InlineData("advertparam_levelend_it_lowerlevel", "2")]
    [InlineData("advertparam_levelend_it_levelcoolingtime", "30")]
    [InlineData("ratio", "2.50")]
    [InlineData("debug", "true")]
    [InlineData("nested", "{\"a\":[1,2]}")]
    [InlineData("nothing", null)]
    [InlineData("missing", null)]
    [InlineData("AppName", null)]
    [InlineData(null, null)]
    public void Keys_ReadAsText(string? key, string? text)
    {
        using var t = new SdkTestEngine();
        NUBOManager.readGbConfig(Shipped);

        Assert.Equal(text, NUBOManager.getGBConfigString(key));
    }

    [Fact]
    public void FlagsALaterConfigurationLacks_KeepTheirValues()
    {
        using var t = new SdkTestEngine();
        NUBOManager.readGbConfig("{\"channel\":\"desktop\"}");
        Assert.False(NUBOManager.ifDebug);

        NUBOManager.readGbConfig("{\"channel\":\"desktop\",\"debug\":true,\"uselocal\":true}");
        // Neither flag is named here, so both stay true from the text before, while channel is
        // replaced.
        NUBOManager.readGbConfig("{\"channel\":\"store\"}");

        Assert.True(NUBOManager.ifDebug);
        Assert.True(NUBOManager.ifLocal);
        Assert.Equal("store", NUBOManager.channel);

        // A null flag counts as missing: debug turns false, but uselocal stays true.
        NUBOManager.readGbConfig("{\"debug\":false,\"uselocal\":null}");
        Assert.False(NUBOManager.ifDebug);
        Assert.True(NUBOManager.ifLocal);
    }

    /// <summary>
    /// Unlike flags, texts are not carried over. The lookup table is replaced as a whole too, so
    /// base_application_id from the first text is gone.
    /// </summary>
    [Fact]
    public void MissingTexts_MakeTheirFieldsAbsent_NotEmpty()
    {
        using var t = new SdkTestEngine();
        NUBOManager.readGbConfig(Shipped);

        NUBOManager.readGbConfig("{\"debug\":false}");

        Assert.Null(NUBOManager.m_appname);
        Assert.Null(NUBOManager.m_appdesc);
        Assert.Null(NUBOManager.channel);
        Assert.Null(NUBOManager.getGBConfigString("base_application_id"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnAbsentOrEmptyText_ChangesNothing(string? text)
    {
        using var t = new SdkTestEngine();
        NUBOManager.readGbConfig(Shipped);

        NUBOManager.readGbConfig(text);

        Assert.Equal("Cube Knockout", NUBOManager.m_appname);
        Assert.Equal("com.example.base", NUBOManager.getGBConfigString("base_application_id"));
        // The read is logged even when it changes nothing. A null text adds no characters to the
        // line, since string concatenation treats null as empty.
        Assert.Equal((LogSeverity.Info, "NUBOMSG NUBOManager adver read gbcfg " + text), t.Log.Lines[^1]);
    }

    /// <summary>
    /// Reading is all or nothing. In the case with debug "yes" the appname before it is valid, yet
    /// it must not be taken over, so checking has to finish before any field is set. Truncated text
    /// and duplicate keys are refused as well.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not a JSON object")]
    [InlineData("[{\"appname\":\"x\"}]", "not a JSON object: found an array")]
    [InlineData("\"appname\"", "not a JSON object")]
    [InlineData("{\"appname\":\"x\"", "not a JSON object")]
    [InlineData("{\"appname\":\"x\",\"appname\":\"y\"}", "not a JSON object")]
    [InlineData("{\"appname\":\"x\",\"debug\":\"yes\"}", "debug: expected true or false, found \"yes\"")]
    [InlineData("{\"appname\":{\"en\":\"x\"}}", "appname: expected a string, found an object")]
    [InlineData("{\"uselocal\":1}", "uselocal: expected true or false, found 1")]
    public void AnUnusableText_IsOneErrorLine_AndTheStateStaysWhole(string text, string problem)
    {
        using var t = new SdkTestEngine();
        NUBOManager.readGbConfig(Shipped);

        NUBOManager.readGbConfig(text);

        // One bad text gives one error line, made of a fixed prefix and the specific problem.
        string error = Assert.Single(t.Errors);
        Assert.StartsWith("NUBOMSG NUBOManager adver read gbcfg failed, configuration unchanged: ", error);
        Assert.Contains(problem, error);
        Assert.Equal("Cube Knockout", NUBOManager.m_appname);
        Assert.Equal("desktop", NUBOManager.channel);
        Assert.True(NUBOManager.ifDebug);
        Assert.Equal("com.example.base", NUBOManager.getGBConfigString("base_application_id"));
    }

    [Fact]
    public void IsUnityMode_IsAPlainFlag()
    {
        using var t = new SdkTestEngine();

        NUBOManager.isUnityMode = true;

        Assert.True(NUBOManager.isUnityMode);
    }

    [Fact]
    public void TheShippedConfiguration_IsReadWhole()
    {
        using var t = new SdkTestEngine();
        // Read from the test output folder, so the build has to copy gbcfg.json into its "shipped"
        // directory.
        string shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "shipped", "gbcfg.json"));

        NUBOManager.readGbConfig(shipped);

        Assert.Empty(t.Errors);
        Assert.Equal("Cube Knockout", NUBOManager.m_appname);
        // Only required to be non-blank, so the description can be reworded without touching this
        // test.
        Assert.False(string.IsNullOrWhiteSpace(NUBOManager.m_appdesc));
        Assert.Equal("desktop", NUBOManager.channel);
        Assert.False(NUBOManager.ifDebug);
        Assert.False(NUBOManager.ifLocal);
        // Pacing values must read as decimal integers.
        Assert.Equal("1", NUBOManager.getGBConfigString("advertparam_levelend_it_lowerlevel"));
        Assert.Equal("2", NUBOManager.getGBConfigString("advertparam_levelend_it_levelinterval"));
        // LevelFlowTests depends on these pacing values: its levels take 20 s each, so with 30 s
        // of cooling the second level end is held back and the third, 40 s after the show, is not.
        // Changing them means revisiting its expected events.
        Assert.Equal("30", NUBOManager.getGBConfigString("advertparam_levelend_it_levelcoolingtime"));
    }
}
