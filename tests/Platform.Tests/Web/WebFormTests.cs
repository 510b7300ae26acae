/*
 * Checks the text a WebForm encodes from its fields, and that null names or values are refused.
 * Fields keep the order they were added in, and a repeated name is kept rather than replaced.
 */
using Platform.Web;

namespace Platform.Tests.Web;

public sealed class WebFormTests
{
    /// <summary>
    /// Characters outside ASCII become the percent-encoded bytes of their UTF-8 form: ★ is three
    /// bytes, the emoji four.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "a", "b" }, "a=b")]
    [InlineData(new[] { "name", "Ann Lee" }, "name=Ann+Lee")]
    [InlineData(new[] { "sum", "1+1=2&more" }, "sum=1%2B1%3D2%26more")]
    [InlineData(new[] { "star", "★", "emoji", "\U0001F3C0" }, "star=%E2%98%85&emoji=%F0%9F%8F%80")]
    [InlineData(new[] { "empty", "", "", "no name" }, "empty=&=no+name")]
    [InlineData(new[] { "k", "1", "k", "2" }, "k=1&k=2")]
    [InlineData(new[] { "safe", "A-z_0.9~" }, "safe=A-z_0.9~")]
    [InlineData(new[] { "line", "a\r\nb" }, "line=a%0D%0Ab")]
    public void Encodes_fields_in_order_as_forms_do(string[] namesAndValues, string expected)
    {
        var form = new WebForm();
        // The array alternates names and values, so each case needs an even number of entries.
        for (int i = 0; i < namesAndValues.Length; i += 2)
        {
            form.AddField(namesAndValues[i], namesAndValues[i + 1]);
        }

        Assert.Equal(expected, form.Encode());
        Assert.Equal(namesAndValues.Length / 2, form.Fields.Count);
    }

    [Fact]
    public void Null_names_or_values_are_refused()
    {
        var form = new WebForm();

        Assert.Throws<ArgumentNullException>(() => form.AddField(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => form.AddField("x", null!));
        // A refused call leaves no half-added field behind.
        Assert.Empty(form.Fields);
    }
}
