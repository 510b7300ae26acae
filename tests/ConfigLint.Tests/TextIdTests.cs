/*
 * Runs the text id check in three ways: through LintCommand on a small made-up repository,
 * directly on hand-made entries and uses, and through LintCommand from the test's own build
 * folder. The made-up repository lives in a temporary folder that is removed when the test class
 * is disposed. The expected lines and columns are counted in the constants below, so moving even a
 * space in one of them changes the expected output.
 */
using ConfigLint.Texts;
using Platform.Testing;

namespace ConfigLint.Tests;

/// <summary>The text ids of the scenes and the code against the string tables (<c>--texts</c>).</summary>
public sealed class TextIdTests : IDisposable
{
    private readonly TempFolder _repo = new("configlint-texts-");

    public void Dispose() => _repo.Dispose();

    private const string SdkTable = "# the SDK's\nPrivacy|Privacy Policy|隐私政策\nclose|Close|关闭\n";

    private const string GameTable = "# the game's\nappname|Cube Knockout|方块大碰撞\nloading|Loading...|\n\ntagline||只有中文\nclose|Close|关闭\n";

    private const string Scene = """
        {
          // a comment, as scenes may have
          "objects": [
            { "name": "Title", "behaviours": [{ "type": "LocalizedLabel", "id": "appname" }] },
            { "name": "Panel", "children": [
              { "name": "Tag", "behaviours": [{ "id": "taglnie", "type": "LocalizedLabel" },], },
            ] },
            { "name": "Other", "behaviours": [{ "type": "LevelButton", "id": "not-a-text" }] }
          ]
        }
        """;

    private const string Code = """
        public class Boot
        {
            public const string STRING_TITLE = "appnme";
            void Start()
            {
                label.Text = NUBOLocalization.getString("loading");
                title.Text = NUBOLocalization.getString(STRING_TITLE);
                other.Text = NUBOLocalization.getString(id);
            }
        }
        """;

    private void MakeRepository()
    {
        _repo.Write("BallGame.slnx", "<Solution />");
        _repo.Write("src/Sdk/resources/localizations/nubostring.txt", SdkTable);
        _repo.Write("src/Game/resources/localizations/string.txt", GameTable);
        _repo.Write("src/Game/assets/scenes/Boot.json", Scene);
        _repo.Write("src/Game/game/Boot.cs", Code);
        // Built copies are not the code.
        _repo.Write("src/Game/obj/Debug/Boot.cs", Code.Replace("appnme", "builtcopy", StringComparison.Ordinal));
    }

    [Fact]
    public void Every_missing_id_and_every_half_empty_entry_is_one_line_at_its_place()
    {
        MakeRepository();
        using var output = new StringWriter();
        using var error = new StringWriter();

        int exit = LintCommand.Run(["--texts"], output, error, _repo.Path);

        string scene = Path.Combine("src", "Game", "assets", "scenes", "Boot.json"), code = Path.Combine("src", "Game", "game", "Boot.cs");
        string table = Path.Combine("src", "Game", "resources", "localizations", "string.txt");
        // The list is exact, so it also proves what is not reported: the copy under obj, the
        // LevelButton id and the unused Privacy. The 4 files are two tables, one scene and one
        // source file.
        Assert.Equal(
            [
                $"{scene}:6:47: error CL060: text id \"taglnie\" is in no string table (did you mean \"tagline\"?): the screen shows \"taglnie\" as it is",
                $"{code}:7:39: error CL060: text id \"appnme\" is in no string table (did you mean \"appname\"?): the screen shows \"appnme\" as it is",
                $"{table}:3:1: warning CL061: text id \"loading\" has an English text and an empty Chinese column: Chinese players get a fallback, not a text of their own",
                $"{table}:5:1: warning CL061: text id \"tagline\" has a Chinese text and an empty English column: English players get a fallback, not a text of their own",
                "configlint: 2 errors, 2 warnings in 4 files",
            ],
            output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Equal(LintCommand.ExitErrors, exit);
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void An_id_found_in_either_table_is_known_and_the_games_entry_of_an_id_is_the_one_shown()
    {
        // The SDK's close has no Chinese text but the game's has one, so a warning here would mean
        // the wrong entry was judged. Privacy is only in the SDK's table and must still count as
        // known.
        StringEntry[] entries =
        [
            new("close", "Close", "", "nubostring.txt", new(2, 1)),
            new("close", "Close", "关闭", "string.txt", new(9, 1)),
            new("Privacy", "Privacy Policy", "隐私政策", "nubostring.txt", new(3, 1)),
        ];
        TextIdUse[] uses = [new("close", "a.cs", new(1, 1)), new("Privacy", "b.json", new(2, 2))];

        Assert.Empty(TextIdCheck.Check(entries, uses));
    }

    [Fact]
    public void The_shipped_scenes_code_and_tables_have_every_text_they_look_up()
    {
        using var output = new StringWriter();
        using var error = new StringWriter();

        int exit = LintCommand.Run(["--texts"], output, error, AppContext.BaseDirectory);

        // The linter's whole output is the failure message, so a failing run names the ids at
        // fault.
        Assert.True(exit == LintCommand.ExitClean, output.ToString() + error);
        Assert.DoesNotContain("error CL060", output.ToString(), StringComparison.Ordinal);
    }
}
