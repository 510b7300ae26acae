using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;

namespace Reliability.Tests.Support;

/// <summary>
/// How long the property and fuzz tests run, and the inputs they are fed. CI runs each
/// property for a bounded number of cases; <c>RELIABILITY_FUZZ_ITER=N</c> runs N cases each, and
/// <c>RELIABILITY_FUZZ_SECONDS=S</c> runs each for S seconds instead (the long fuzz run). A failure
/// prints the CsCheck seed of the smallest failing case; <c>CsCheck_Seed</c> replays it.
/// </summary>
internal static class Fuzz
{
    /// <summary>Runs <paramref name="assert"/> on cases of <paramref name="gen"/>, one thread unless told.</summary>
    public static void Check<T>(Gen<T> gen, Action<T> assert, long ciIterations, int threads = 1, Func<T, string>? print = null)
    {
        int seconds = EnvInt("RELIABILITY_FUZZ_SECONDS");
        long iterations = EnvInt("RELIABILITY_FUZZ_ITER") is > 0 and var n ? n : ciIterations;
        if (seconds > 0)
            gen.Sample(assert, time: seconds, threads: threads, print: print);
        else
            gen.Sample(assert, iter: iterations, threads: threads, print: print);
    }

    private static int EnvInt(string name) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>Any bytes, short.</summary>
    public static readonly Gen<byte[]> Bytes = Gen.Byte.Array[0, 300];

    /// <summary>Any UTF-16 text, lone surrogates and control characters included.</summary>
    public static readonly Gen<string> AnyText = Gen.Char.Array[0, 200].Select(c => new string(c));

    /// <summary>
    /// Texts that look like <paramref name="seedJson"/> and are wrong in a few places: values of the
    /// wrong kind or out of range, keys missing, renamed or repeated, then the text itself cut,
    /// spliced or given invalid escapes. Mostly near misses, so a parser is tested past its first line.
    /// </summary>
    public static Gen<string> NearJson(string seedJson, params string[] extraKeys)
    {
        var seed = JsonNode.Parse(seedJson, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        string[] keys = [.. KeysOf(seed).Concat(extraKeys).Distinct()];
        var edit = Gen.Select(Gen.Int[0, EditKinds - 1], Gen.Int[0, 100_000], Gen.Int[0, 10_000], Gen.OneOf(Fragments), Gen.OneOf(keys),
            (kind, target, pick, fragment, key) => new Edit(kind, target, pick, fragment, key));
        return edit.Array[1, 6].Select(edits => AsDecoded(Apply(seed, edits)));
    }

    /// <summary>
    /// Mostly near misses of <paramref name="seedJson"/>, sometimes any bytes or any text, always
    /// as a file or a reply reaches the reader: decoded from UTF-8, so an unpaired surrogate can
    /// only come as a JSON escape, never as a raw character.
    /// </summary>
    public static Gen<string> ConfigText(string seedJson, params string[] extraKeys) => Gen.Frequency(
        (8, NearJson(seedJson, extraKeys)),
        (1, Bytes.Select(b => Encoding.UTF8.GetString(b))),
        (1, AnyText.Select(AsDecoded)));

    /// <summary>The text as it reads back from its UTF-8 bytes: what any file or reply gives a reader.</summary>
    public static string AsDecoded(string text) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));

    /// <summary>One change: what kind, where (taken modulo what there is), a pick among values, a raw fragment, a key.</summary>
    public sealed record Edit(int Kind, int Target, int Pick, string Fragment, string Key);

    private const int EditKinds = 10;

    // Raw text spliced into a document: what breaks tokenizers, escapes and number parsing.
    private static readonly string[] Fragments =
    [
        "\"\\ud800\"", "\"\\udc00\"", "\"\\ud800\\u0041\"", "1e999", "-1e999", "-", "{", "}", "[", "]", ",", ":", "\"", "null", "NaN",
        "//c\n", "/*", "*/", "\0", "\uFEFF", "\"a\":1,", "{\"a\":", "\\", "\"\\u00\"", "\u00ff", "\ud800", "0x10", "01", "1.", ".5", "+1",
        "true", "tru", "\"\\n\"", "\t", "\r\n",
    ];

    private static readonly Func<JsonNode?>[] Values =
    [
        () => null, () => true, () => false, () => 0, () => -1, () => 1, () => 2, () => int.MaxValue, () => 2147483648L, () => -2147483649L,
        () => 1.5, () => 1e308, () => -0.0, () => "", () => "x", () => new string('w', 5000), () => "\u0000", () => "😀", () => "中文",
        () => "Banner", () => "Interstitial", () => "RewardVideo", () => "FullVideo", () => "Splash", () => "Rotate", () => "Random",
        () => "Priority", () => "TopOn", () => "Admob", () => "Unity", () => "a|b", () => "|", () => "abc|", () => "|k", () => "7",
        () => "-3", () => "1e3", () => " 7", () => "true", () => "../x", () => "/etc/passwd", () => "C:\\x", () => "a/b",
        () => new JsonArray(), () => new JsonArray(1), () => new JsonArray(new JsonObject()), () => new JsonObject(),
        () => new JsonObject { ["name"] = "x" }, () => new JsonArray(0, 0, 0), () => new JsonArray(0.5, 0.5),
    ];

    private static IEnumerable<string> KeysOf(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (k, v) in o)
                {
                    yield return k;
                    foreach (var inner in KeysOf(v)) yield return inner;
                }
                break;
            case JsonArray a:
                foreach (var v in a)
                    foreach (var inner in KeysOf(v)) yield return inner;
                break;
        }
    }

    private static string Apply(JsonNode seed, Edit[] edits)
    {
        JsonNode? root = seed.DeepClone();
        var text = new List<Edit>();
        foreach (var e in edits)
        {
            if (e.Kind >= 6) { text.Add(e); continue; }
            root = ApplyToTree(root, e);
        }
        string json = root?.ToJsonString() ?? "null";
        foreach (var e in text) json = ApplyToText(json, e);
        return json;
    }

    private static JsonNode? ApplyToTree(JsonNode? root, Edit e)
    {
        var nodes = new List<JsonNode?>();
        Walk(root, nodes);
        var target = nodes[e.Target % nodes.Count];
        JsonNode? value = e.Pick % 7 == 0 && nodes.Count > 1
            ? nodes[e.Pick % nodes.Count]?.DeepClone()
            : Values[e.Pick % Values.Length]();
        switch (e.Kind)
        {
            case 0: // replace a value
                if (target is null || target.Parent is null) return value;
                Replace(target, value);
                return root;
            case 1: // remove a member or element
                if (target?.Parent is JsonObject po) po.Remove(target.GetPropertyName());
                else if (target?.Parent is JsonArray pa) pa.Remove(target);
                return root;
            case 2: // add (or overwrite) a member
                if (Nearest<JsonObject>(target) is { } obj) obj[e.Key] = value;
                return root;
            case 3: // rename a member to another key
                if (target?.Parent is JsonObject ro && target.GetPropertyName() is var old && !ro.ContainsKey(e.Key))
                {
                    ro.Remove(old);
                    ro[e.Key] = target;
                }
                return root;
            case 4: // repeat an array element, or a member under its own key once more (in the text)
                if (target?.Parent is JsonArray ra) ra.Add(target.DeepClone());
                return root;
            default: // 5: wrap the value in an array
                if (target is null || target.Parent is null) return new JsonArray(target?.DeepClone());
                Replace(target, new JsonArray(target.DeepClone()));
                return root;
        }
    }

    private static string ApplyToText(string json, Edit e)
    {
        if (json.Length == 0) return e.Fragment;
        int at = e.Target % (json.Length + 1);
        switch (e.Kind)
        {
            case 6: // splice a fragment in
                return json.Insert(at, e.Fragment);
            case 7: // delete a few characters
                return json.Remove(Math.Min(at, json.Length - 1), Math.Min(1 + e.Pick % 16, json.Length - Math.Min(at, json.Length - 1)));
            case 8: // cut the text short
                return json[..at];
            default: // 9: give the first string after a point an invalid escape, or repeat a key
                int quote = json.IndexOf('"', Math.Min(at, json.Length - 1));
                if (quote < 0) return json;
                return e.Pick % 2 == 0
                    ? json.Insert(quote + 1, "\\udc00")
                    : json.Insert(quote, $"\"{e.Key}\":0,");
        }
    }

    private static void Walk(JsonNode? node, List<JsonNode?> into)
    {
        into.Add(node);
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, v) in o) Walk(v, into);
                break;
            case JsonArray a:
                foreach (var v in a) Walk(v, into);
                break;
        }
    }

    private static void Replace(JsonNode target, JsonNode? value)
    {
        switch (target.Parent)
        {
            case JsonObject o:
                o[target.GetPropertyName()] = value;
                break;
            case JsonArray a:
                a[target.GetElementIndex()] = value;
                break;
        }
    }

    private static T? Nearest<T>(JsonNode? node) where T : JsonNode
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n is T t) return t;
        return null;
    }
}
