/*
 * Turns JSON elements into checked values: a reader tests the element's kind, then returns the
 * value or throws the SceneLoadException that Error builds. Callers pass in where, the element's
 * place in the scene, which serves only the message. Vector3, Vector2, Range and the array form of
 * Color go through Floats, which checks the length and hands each item to Float, so the number
 * limits hold for them too. The file name is the one piece of state, so readers may be called in
 * any order.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Platform.Core;
using Platform.Scenes;

namespace Platform.SceneFiles;

/// <summary>Reads typed values out of a scene file's JSON, with errors that say where.</summary>
internal sealed class SceneJson(string file)
{
    public string File { get; } = file;

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there. An empty where drops the middle part of the message.
    /// </summary>
    public SceneLoadException Error(string where, string what) =>
        new(string.IsNullOrEmpty(where) ? $"scene {File}: {what}" : $"scene {File}: {where}: {what}");

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => e.ValueKind.ToString(),
    };

    /// <summary>
    /// Stops at the first unknown key, so a misspelt optional setting is reported, not silently
    /// ignored.
    /// </summary>
    public void CheckKeys(JsonElement obj, string where, IReadOnlyCollection<string> allowed)
    {
        foreach (var p in obj.EnumerateObject())
            if (!allowed.Contains(p.Name))
                throw Error(where, $"unknown key '{p.Name}'{Suggest.DidYouMean(p.Name, allowed)}");
    }

    public JsonElement Object(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(where, $"expected an object, found {Describe(e)}");
        return e;
    }

    public float Float(JsonElement e, string where)
    {
        // The kind is tested first because TryGetDouble throws on anything but a number.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !double.IsFinite(d))
            throw Error(where, $"expected a number, found {Describe(e)}");
        // A number past a float's range would be infinite by the time the physics sees it.
        if (Math.Abs(d) > SceneLimits.MaxMagnitude)
            throw Error(where, $"{e.GetRawText()} is out of range (numbers in a scene lie between -{SceneLimits.Number(SceneLimits.MaxMagnitude)} and {SceneLimits.Number(SceneLimits.MaxMagnitude)})");
        return (float)d;
    }

    public int Int(JsonElement e, string where)
    {
        // Fractions and values outside int fail alike: 2.5 and 3000000000 both end here.
        // MaxMagnitude is not applied.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i))
            throw Error(where, $"expected a whole number, found {Describe(e)}");
        return i;
    }

    public bool Bool(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Error(where, $"expected true or false, found {Describe(e)}"),
    };

    public string String(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.String) throw Error(where, $"expected a text, found {Describe(e)}");
        return e.GetString()!;
    }

    public Vector3 Vector3(JsonElement e, string where)
    {
        var f = Floats(e, where, 3, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    public Vector2 Vector2(JsonElement e, string where)
    {
        var f = Floats(e, where, 2, 2);
        return new Vector2(f[0], f[1]);
    }

    public (float Min, float Max) Range(JsonElement e, string where)
    {
        // A lone number is a range with equal ends: 3 gives (3, 3).
        if (e.ValueKind == JsonValueKind.Number) { float v = Float(e, where); return (v, v); }
        var f = Floats(e, where, 2, 2);
        if (f[1] < f[0]) throw Error(where, $"range [{f[0]}, {f[1]}] runs backwards");
        return (f[0], f[1]);
    }

    /// <summary>A colour: [r, g, b], [r, g, b, a] (0 to 1) or "#RRGGBB" / "#RRGGBBAA".</summary>
    public Color Color(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                // Six digits move up to make room for an opaque alpha, so both forms unpack alike:
                // #FF8000 becomes 0xFF8000FF, giving 1, 0.502, 0 and 1.
                if (s.Length == 7) v = (v << 8) | 0xFF;
                return new Color((v >> 24 & 0xFF) / 255f, (v >> 16 & 0xFF) / 255f, (v >> 8 & 0xFF) / 255f, (v & 0xFF) / 255f);
            }
            throw Error(where, $"expected a colour such as [1, 0.5, 0] or \"#FF8000\", found {Describe(e)}");
        }
        var f = Floats(e, where, 3, 4);
        foreach (var c in f)
            if (c is < 0 or > 1) throw Error(where, $"colour parts go from 0 to 1, found {c.ToString(CultureInfo.InvariantCulture)}");
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    private float[] Floats(JsonElement e, string where, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw Error(where, $"expected an array of {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers, found {Describe(e)}");
        int n = e.GetArrayLength();
        if (n < min || n > max)
            throw Error(where, $"expected {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers, found {n}");
        var result = new float[n];
        int i = 0;
        // The target index is evaluated before the right side raises i, so the first item lands in
        // result[0] and is labelled [0] in errors.
        foreach (var item in e.EnumerateArray()) result[i] = Float(item, $"{where}[{i++}]");
        return result;
    }

    /// <summary>
    /// Needs obj to be an object, since TryGetProperty throws on other kinds; call Object first. A
    /// key holding null still counts as found.
    /// </summary>
    public static bool TryGet(JsonElement obj, string key, out JsonElement value) => obj.TryGetProperty(key, out value);
}
