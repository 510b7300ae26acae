using System.Globalization;
using System.Text;
using ConfigLint.Json;

namespace ConfigLint.Tests;

/// <summary>
/// A minified configuration is one long line. Every position used to be counted from the start
/// of its line, which made a 3.8 MB minified ad configuration take twelve minutes to check (the
/// same file indented, one second). Counting goes on from the last position instead; the long
/// version reads a file of <c>CONFIGLINT_LONG_LINE_MB</c> megabytes.
/// </summary>
public class LongLineTests
{
    /// <summary>A minified ad configuration of about <paramref name="bytes"/> bytes, with characters of every width in it.</summary>
    private static string MinifiedAdConfig(int bytes)
    {
        var text = new StringBuilder("{\"vendorList\":[{\"name\":\"Admob\",\"appid\":\"ca-app-pub-3000000000000001~1000000001\"}],\"placeList\":[");
        for (int i = 0; text.Length < bytes; i++)
        {
            if (i > 0) text.Append(',');
            text.Append(CultureInfo.InvariantCulture, $"{{\"name\":\"pos_é🎯_{i}\",\"type\":\"Banner\",\"playModel\":\"Priority\",\"launchTime\":0,\"show\":true,")
                .Append(CultureInfo.InvariantCulture, $"\"adList\":[{{\"source\":\"Admob\",\"adid\":\"ca-app-pub-3000000000000001/{i}\",\"loadSecond\":0,\"showTimes\":0}}]}}");
        }
        return text.Append("]}").ToString();
    }

    [Fact]
    public void Reading_a_minified_file_counts_each_byte_about_once_and_every_column_is_right()
    {
        int megabytes = int.TryParse(Environment.GetEnvironmentVariable("CONFIGLINT_LONG_LINE_MB"), CultureInfo.InvariantCulture, out int mb) ? mb : 0;
        string json = MinifiedAdConfig(megabytes > 0 ? megabytes * 1024 * 1024 : 200_000);
        var text = SourceText.FromString(json);
        var root = Assert.IsType<JsonSourceObject>(JsonSourceParser.Parse(text).Root);

        Assert.True(text.BytesCounted <= 2L * text.Bytes.Length, $"{text.BytesCounted} bytes counted for a file of {text.Bytes.Length}");
        // Columns as an editor counts them (UTF-16 units), for the last placement's values.
        var last = Assert.IsType<JsonSourceObject>(Assert.IsType<JsonSourceArray>(root.Get("placeList")).Items[^1]);
        foreach (var member in last.Members)
        {
            int expected = json.LastIndexOf($"\"{member.Name}\":", StringComparison.Ordinal) + 1;
            Assert.Equal(new SourcePosition(1, expected), member.NamePosition);
        }
        // Asked again out of order, a position is still right.
        Assert.Equal(new SourcePosition(1, 2), text.PositionAt(1));
        Assert.Equal(new SourcePosition(1, json.Length + 1), text.PositionAt(text.Bytes.Length));
    }

    [Fact]
    public void A_syntax_error_far_along_a_long_line_is_at_its_column()
    {
        string json = MinifiedAdConfig(50_000);
        string broken = json[..^2] + ",]}";
        var result = JsonSourceParser.Parse(SourceText.FromString(broken));

        Assert.Null(result.Root);
        Assert.Equal(1, result.ErrorPosition.Line);
        Assert.InRange(result.ErrorPosition.Column, broken.Length - 2, broken.Length);
    }
}
