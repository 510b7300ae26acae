/*
 * Checks that reading a text asset by name yields its text, or an empty string for a name that is
 * missing, malformed or leads outside the assets folder. xUnit builds a new instance for each
 * case, so the constructor lays out a fresh temporary folder and Dispose removes it afterwards.
 * ReadText hides the reason for an empty result, so the tests also ask ResolvePath, where null
 * marks a refused name.
 */
using System.Text;
using Platform.Assets;
using Platform.Tests.TestSupport;
using Platform.Testing;

namespace Platform.Tests.Assets;

public sealed class StreamingAssetsTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly StreamingAssets _assets;

    public StreamingAssetsTests()
    {
        string folder = Path.Combine(_temp.Path, "StreamingAssets");
        Directory.CreateDirectory(Path.Combine(folder, "levels"));
        File.WriteAllText(Path.Combine(folder, "levels", "list.json"), "[1,2]");
        File.WriteAllBytes(Path.Combine(folder, "bom.txt"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo ★")]);
        // Only the first byte-order mark counts as an encoding mark; the second is content, so the
        // expected text is U+FEFF followed by x.
        File.WriteAllBytes(Path.Combine(folder, "two-boms.txt"), [0xEF, 0xBB, 0xBF, 0xEF, 0xBB, 0xBF, (byte)'x']);
        File.WriteAllText(Path.Combine(folder, "empty.txt"), "");
        // A file next to the assets folder that no name may reach.
        File.WriteAllText(_temp.File("secret.txt"), "outside");
        _assets = new StreamingAssets(folder);
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// A name with a ".." segment reads as empty even where it would land back inside the folder,
    /// as levels/../levels/list.json does, while a leading "./" is accepted.
    /// </summary>
    [Theory]
    [InlineData("levels/list.json", "[1,2]")]
    [InlineData("levels\\list.json", "[1,2]")]
    [InlineData("./levels/list.json", "[1,2]")]
    [InlineData("levels/../levels/list.json", "")]
    [InlineData("bom.txt", "héllo ★")]
    [InlineData("two-boms.txt", "\uFEFFx")]
    [InlineData("empty.txt", "")]
    [InlineData("missing.txt", "")]
    [InlineData("levels", "")]
    [InlineData("", "")]
    [InlineData("../secret.txt", "")]
    [InlineData("..\\secret.txt", "")]
    [InlineData("levels/../../secret.txt", "")]
    [InlineData("bom.txt\0.png", "")]
    public void ReadText_gives_the_file_or_empty_and_never_throws(string name, string expected)
    {
        Assert.Equal(expected, _assets.ReadText(name));
    }

    [Fact]
    public void Rooted_names_read_as_empty_even_when_the_file_exists()
    {
        string absolute = _temp.File("secret.txt");
        // This file exists inside the folder, so the null below comes from the name being rooted,
        // not from where it points.
        string insideAbsolute = Path.Combine(_assets.Folder, "bom.txt");

        Assert.Equal("", _assets.ReadText(absolute));
        Assert.Null(_assets.ResolvePath(absolute));
        Assert.Null(_assets.ResolvePath(insideAbsolute));
        Assert.Null(_assets.ResolvePath("/etc/passwd"));
        Assert.Null(_assets.ResolvePath("C:/Windows/win.ini"));
        Assert.Null(_assets.ResolvePath("\\\\server\\share\\x"));
    }

    [Fact]
    public void ResolvePath_gives_full_paths_inside_the_folder()
    {
        Assert.Equal(Path.Combine(_assets.Folder, "levels", "list.json"), _assets.ResolvePath("levels/list.json"));
        Assert.Null(_assets.ResolvePath("../secret.txt"));
        // "." would resolve to the folder itself, which is not an asset.
        Assert.Null(_assets.ResolvePath("."));
    }

    [Fact]
    public void A_missing_folder_reads_as_empty()
    {
        var assets = new StreamingAssets(_temp.File("nowhere"));

        Assert.Equal("", assets.ReadText("levels/list.json"));
    }
}
