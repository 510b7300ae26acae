/*
 * Pins down how JsonDoc reads a JSON object and how it words its complaints. Most tests query one
 * shared configuration text, parsed into a field; the others parse a small text of their own.
 * Lookups separate three situations: a usable value, an absent or null one, and one of the wrong
 * kind. The last raises a ConfigurationException whose message starts with the path from the root,
 * so nested documents must carry their path along.
 */
using System.Text.Json;
using Platform.Json;

namespace Platform.Tests.Json;

public sealed class JsonDocTests
{
    /// <summary>
    /// Several values are chosen for their edges. 4294967296 is 2 to the power of 32 and does not
    /// fit an int, 3.50 shows whether the trailing zero survives, and "Case" differs from a
    /// looked-up "case" only in its first letter. In "mixed" the first element is a proper object,
    /// so an error there has to name index 1.
    /// </summary>
    private const string Config = """
        {
          "name": "Ball Game",
          "count": 3,
          "big": 4294967296,
          "ratio": 3.50,
          "on": true,
          "off": false,
          "nothing": null,
          "text3": "three",
          "Case": 1,
          "settings": { "volume": 7, "inner": { "deep": "yes" } },
          "placeList": [
            { "id": "a", "launchTime": 1 },
            { "id": "b", "launchTime": 2 },
            { "id": "c", "launchTime": "three" }
          ],
          "mixed": [ {}, 5 ],
          "empty": [],
          "numbers": [1, 2]
        }
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one parses its own
    /// document.
    /// </summary>
    private readonly JsonDoc _doc = JsonDoc.Parse(Config);

    /// <summary>
    /// The second column is only the start of the message. Where the text itself is malformed, the
    /// parser's wording follows the prefix and is not pinned; where it is valid JSON of another
    /// kind, the found value is spelled out. Malformed here includes a trailing comma, a second
    /// object begun after the first, and a key given twice.
    /// </summary>
    public static TheoryData<string, string> BrokenTexts => new()
    {
        { "", "not a JSON object: " },
        { "{", "not a JSON object: " },
        { "{\"a\": 1,}", "not a JSON object: " },
        { "{\"a\": 1}\n{", "not a JSON object: " },
        { "[1, 2]", "not a JSON object: found an array" },
        { "\"text\"", "not a JSON object: found \"text\"" },
        { "42", "not a JSON object: found 42" },
        { "null", "not a JSON object: found null" },
        { "{\"a\": 1, \"a\": 2}", "not a JSON object: " },
    };

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void Parse_refuses_what_is_not_a_JSON_object(string text, string expectedStart)
    {
        var error = Assert.Throws<ConfigurationException>(() => JsonDoc.Parse(text));

        Assert.StartsWith(expectedStart, error.Message);
    }

    [Fact]
    public void Parse_errors_carry_the_parsers_line_and_position()
    {
        var error = Assert.Throws<ConfigurationException>(() => JsonDoc.Parse("{\n  \"a\": 1,\n  \"b\": oops\n}"));

        // The parser counts lines from zero, so the faulty word on the third line is reported as
        // 2.
        Assert.Contains("LineNumber: 2", error.Message);
        Assert.Contains("BytePositionInLine", error.Message);
        // System.Text.Json throws a type derived from JsonException for syntax errors, so an exact
        // type check would fail here.
        Assert.IsAssignableFrom<JsonException>(error.InnerException);
    }

    /// <summary>
    /// Numbers come back as written, 3.50 and not 3.5. A JSON null and an absent key both give
    /// null, so this call cannot tell them apart.
    /// </summary>
    public static TheoryData<string, string?> Strings => new()
    {
        { "name", "Ball Game" },
        { "count", "3" },
        { "ratio", "3.50" },
        { "on", "true" },
        { "off", "false" },
        { "nothing", null },
        { "missing", null },
        { "case", null },
    };

    [Theory]
    [MemberData(nameof(Strings))]
    public void GetString_gives_strings_as_they_are_and_scalars_as_their_JSON_text(string key, string? expected)
    {
        Assert.Equal(expected, _doc.GetString(key));
    }

    public static TheoryData<string, int?> Ints => new()
    {
        { "count", 3 },
        { "Case", 1 },
        { "missing", null },
        { "nothing", null },
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void GetIntOrNull_reads_integers_and_gives_null_when_absent(string key, int? expected)
    {
        Assert.Equal(expected, _doc.GetIntOrNull(key));
    }

    /// <summary>
    /// Two message shapes occur: "key: missing, expected X" when the key is absent, and "key:
    /// expected X, found Y" when it is present with the wrong kind. A JSON null counts as present
    /// for GetInt, hence "found null". The OrNull variants still complain about a wrong kind.
    /// Objects and arrays are named by kind, while scalars are quoted as their text.
    /// </summary>
    public static TheoryData<string, string> Errors => new()
    {
        // call, expected message
        { "GetInt missing", "missing: missing, expected an integer" },
        { "GetInt nothing", "nothing: expected an integer, found null" },
        { "GetInt name", "name: expected an integer, found \"Ball Game\"" },
        { "GetInt big", "big: expected an integer, found 4294967296" },
        { "GetInt ratio", "ratio: expected an integer, found 3.50" },
        { "GetInt on", "on: expected an integer, found true" },
        { "GetInt settings", "settings: expected an integer, found an object" },
        { "GetInt case", "case: missing, expected an integer" },
        { "GetIntOrNull name", "name: expected an integer, found \"Ball Game\"" },
        { "GetBool missing", "missing: missing, expected true or false" },
        { "GetBool count", "count: expected true or false, found 3" },
        { "GetBool text3", "text3: expected true or false, found \"three\"" },
        { "GetBoolOrNull count", "count: expected true or false, found 3" },
        { "GetString settings", "settings: expected a string, found an object" },
        { "GetString numbers", "numbers: expected a string, found an array" },
        { "Get name", "name: expected an object, found \"Ball Game\"" },
        { "Get placeList", "placeList: expected an object, found an array" },
        { "GetObjectArray settings", "settings: expected an array of objects, found an object" },
        { "GetObjectArray mixed", "mixed[1]: expected an object, found 5" },
        { "GetObjectArray numbers", "numbers[0]: expected an object, found 1" },
        { "MemberText missing", "missing: missing, expected a value" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Wrong_or_missing_values_name_the_key_and_what_was_found(string call, string expected)
    {
        // The first word picks the method and the second is the key, so a key in the table cannot
        // contain a space.
        string[] parts = call.Split(' ');
        string key = parts[1];
        // The lambdas postpone the call until Assert.Throws runs it. An unknown method name throws
        // while the switch is evaluated, outside that assertion, so a typo in the table fails the
        // test.
        Action act = parts[0] switch
        {
            "GetInt" => () => _doc.GetInt(key),
            "GetIntOrNull" => () => _doc.GetIntOrNull(key),
            "GetBool" => () => _doc.GetBool(key),
            "GetBoolOrNull" => () => _doc.GetBoolOrNull(key),
            "GetString" => () => _doc.GetString(key),
            "Get" => () => _doc.Get(key),
            "GetObjectArray" => () => _doc.GetObjectArray(key),
            "MemberText" => () => _doc.MemberText(key),
            _ => throw new ArgumentException(call),
        };

        var error = Assert.Throws<ConfigurationException>(act);

        Assert.Equal(expected, error.Message);
    }

    [Fact]
    public void Booleans_read_as_booleans()
    {
        Assert.True(_doc.GetBool("on"));
        Assert.False(_doc.GetBool("off"));
        Assert.True(_doc.GetBoolOrNull("on"));
        Assert.Null(_doc.GetBoolOrNull("missing"));
        Assert.Null(_doc.GetBoolOrNull("nothing"));
    }

    [Fact]
    public void Nested_objects_and_array_elements_know_their_path_for_messages()
    {
        // A child of the root has just its key as path, with no prefix for the root itself; deeper
        // levels are joined with dots.
        JsonDoc settings = _doc.Get("settings")!;
        Assert.Equal("settings", settings.Path);
        Assert.Equal(7, settings.GetInt("volume"));
        JsonDoc inner = settings.Get("inner")!;
        Assert.Equal("yes", inner.GetString("deep"));
        Assert.Equal("settings.inner.missing: missing, expected an integer",
            Assert.Throws<ConfigurationException>(() => inner.GetInt("missing")).Message);

        // Reading the array checks only that the elements are objects. The text in the third
        // launchTime does no harm until GetInt asks for it, and the message then combines index
        // and key.
        IReadOnlyList<JsonDoc> places = _doc.GetObjectArray("placeList")!;
        Assert.Equal(["a", "b", "c"], places.Select(p => p.GetString("id")));
        Assert.Equal("placeList[2]", places[2].Path);
        Assert.Equal(2, places[1].GetInt("launchTime"));
        Assert.Equal("placeList[2].launchTime: expected an integer, found \"three\"",
            Assert.Throws<ConfigurationException>(() => places[2].GetInt("launchTime")).Message);
    }

    [Fact]
    public void Missing_and_null_objects_and_arrays_are_null_and_empty_arrays_empty()
    {
        Assert.Null(_doc.Get("missing"));
        Assert.Null(_doc.Get("nothing"));
        Assert.Null(_doc.GetObjectArray("missing"));
        Assert.Null(_doc.GetObjectArray("nothing"));
        // An empty array gives an empty list and not null, so a caller can tell it from an absent
        // one.
        Assert.Empty(_doc.GetObjectArray("empty")!);
    }

    [Fact]
    public void Keys_are_exact_and_case_sensitive()
    {
        Assert.True(_doc.Has("Case"));
        Assert.False(_doc.Has("case"));
        // Has answers true for a key whose value is null, which is how to tell it from an absent
        // key when the getters return null for both.
        Assert.True(_doc.Has("nothing"));
        Assert.False(_doc.Has("missing"));
        Assert.False(_doc.Has("name "));
    }

    [Fact]
    public void Members_come_in_file_order_with_their_text()
    {
        // The keys are deliberately out of alphabetical order, so a sorted listing would fail.
        JsonDoc doc = JsonDoc.Parse("""{ "z": "last?", "a": [1, 2], "m": { "k": 1 }, "n": null, "x": 1.0 }""");

        Assert.Equal(["z", "a", "m", "n", "x"], doc.Members.Select(m => m.Key));
        Assert.Equal(JsonValueKind.Array, doc.Members.ElementAt(1).Value.ValueKind);
        // A string loses its quotes, while other kinds keep their exact JSON text: inner spaces
        // stay and 1.0 is not reduced to 1. A JSON null gives the text "null" here, where
        // GetString gives a null reference.
        Assert.Equal("last?", doc.MemberText("z"));
        Assert.Equal("[1, 2]", doc.MemberText("a"));
        Assert.Equal("""{ "k": 1 }""", doc.MemberText("m"));
        Assert.Equal("null", doc.MemberText("n"));
        Assert.Equal("1.0", doc.MemberText("x"));
    }

    [Fact]
    public void ToJsonText_gives_the_object_as_it_stood()
    {
        JsonDoc doc = JsonDoc.Parse("""{"a": {"b": [1, "two"]}}""");

        // The text has no space after the outer brace but one after each colon, so output that was
        // formatted anew would differ.
        Assert.Equal("""{"a": {"b": [1, "two"]}}""", doc.ToJsonText());
        Assert.Equal("""{"b": [1, "two"]}""", doc.Get("a")!.ToJsonText());
        // The text parses back to an equal object.
        Assert.Equal(doc.ToJsonText(), JsonDoc.Parse(doc.ToJsonText()).ToJsonText());
    }

    [Fact]
    public void Long_values_are_shortened_in_messages()
    {
        // The doubled braces are the interpolation holes of this raw string, which leaves single
        // braces as JSON.
        JsonDoc doc = JsonDoc.Parse($$"""{ "n": "{{new string('x', 500)}}" }""");

        string message = Assert.Throws<ConfigurationException>(() => doc.GetInt("n")).Message;

        // The 500 characters must be cut so that path, wording and excerpt together stay below
        // 100; passing the message makes a failure show it.
        Assert.True(message.Length < 100, message);
        Assert.EndsWith("...", message);
    }
}
