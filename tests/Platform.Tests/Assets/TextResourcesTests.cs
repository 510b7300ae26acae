/*
 * Checks how text embedded in an assembly is looked up by path. A TextResources is built over this
 * test assembly, and Read must turn a path without extension into the text, or into null when the
 * path isn't an exact match. Paths lists what can be read, in the same form Read accepts.
 */
using Platform.Assets;

namespace Platform.Tests.Assets;

/// <summary>Reads the resources embedded in this test assembly from tests/Platform.Tests/resources.</summary>
public sealed class TextResourcesTests
{
    private readonly TextResources _resources = new(typeof(TextResourcesTests).Assembly);

    [Theory]
    [InlineData("localizations/string", "hello=Hello\nbye=Goodbye\n")]
    [InlineData("localizations\\string", "hello=Hello\nbye=Goodbye\n")]
    [InlineData("levels/first", "name=First level ★\n")] // stored with a byte-order mark
    public void Reads_embedded_text_by_path_without_extension(string path, string expected)
    {
        Assert.Equal(expected, _resources.Read(path));
    }

    /// <summary>
    /// Matching is exact and case-sensitive: an extension, the root folder's name, a leading slash
    /// or a ".." segment each makes the lookup fail.
    /// </summary>
    [Theory]
    [InlineData("localizations/string.txt")]
    [InlineData("Localizations/String")]
    [InlineData("resources/localizations/string")]
    [InlineData("localizations")]
    [InlineData("missing")]
    [InlineData("")]
    [InlineData("../localizations/string")]
    [InlineData("levels/../localizations/string")]
    [InlineData("/localizations/string")]
    [InlineData("C:/localizations/string")]
    public void Other_names_read_as_null(string path)
    {
        Assert.Null(_resources.Read(path));
    }

    [Fact]
    public void Resources_outside_the_root_and_assemblies_without_any_give_nothing()
    {
        var none = new TextResources(typeof(object).Assembly);

        Assert.Null(none.Read("localizations/string"));
        // The whole list is compared, so embedding another text under the root means extending it
        // here; sorting keeps the check independent of the order Paths gives.
        Assert.Equal(["levels/first", "localizations/string"], _resources.Paths.Order(StringComparer.Ordinal));
    }
}
