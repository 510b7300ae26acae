/*
 * Checks the form that NUBOUtil.getWebRequestParam builds for a web request: its fields, their
 * order, the line it logs and its encoded text. The package name is the configured
 * base_application_id, or the app's own id when that is missing or empty, while the channel comes
 * from the argument.
 */
using Nubo.Tests.Support;
using Platform.Logging;

namespace Nubo.Tests.Remote;

public class RequestFormTests
{
    private const string AppId = "com.example.sdktest";

    [Theory]
    [InlineData(null, "huawei", AppId)]
    [InlineData("""{"channel":"huawei"}""", "huawei", AppId)]
    [InlineData("""{"channel":"huawei","base_application_id":"com.tinyforge.base"}""", "huawei", "com.tinyforge.base")]
    [InlineData("""{"channel":"huawei","base_application_id":""}""", "huawei", AppId)] // empty counts as absent
    [InlineData("""{"base_application_id":"com.tinyforge.base"}""", null, "com.tinyforge.base")]
    public void TheForm_IsDidPackageNameChannelOs_InThatOrder_WithItsLine(string? gbcfg, string? channel, string packageName)
    {
        using var t = new SdkTestEngine();
        NUBOManager.readGbConfig(gbcfg);
        // Drops the lines logged by the start and by reading the configuration, since the last
        // check compares the whole log.
        t.Log.Clear();
        string did = NUBOUtil.DeviceID;

        var form = NUBOUtil.getWebRequestParam(channel);

        // A null channel still gets its field, with an empty value.
        Assert.Equal(
            [new("did", did), new("package_name", packageName), new("channel", channel ?? ""), new("os", "Android")],
            form.Fields);
        Assert.Equal([(LogSeverity.Info, "NUBOMSG NUBOUtil getWebRequestParam did " + did + " package_name " + packageName + " channel " + channel)], t.Log.Lines);
    }

    [Fact]
    public void TheFormText_IsUrlEncoded()
    {
        using var t = new SdkTestEngine();

        string text = NUBOUtil.getWebRequestParam("华为 store&co").Encode();

        // The space turns into "+" and the "&" into %26, so the channel's own "&" cannot be read
        // as the start of another field.
        Assert.Equal("did=" + NUBOUtil.DeviceID + "&package_name=" + AppId + "&channel=%E5%8D%8E%E4%B8%BA+store%26co&os=Android", text);
    }
}
