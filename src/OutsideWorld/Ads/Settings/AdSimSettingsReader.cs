/*
 * Turns the settings text into immutable records, checking it strictly on the way. Read parses the
 * text, refuses what could not be read later, and hands each network's object to Network, which
 * uses Unit for the network's defaults and Units for the patches by id. Small converters at the
 * end check one value each. A path such as "units.ID.loadSeconds[1]" is built up along the calls
 * so that an error can name its place. The first error ends the reading with a
 * ConfigurationException, and no partial settings are returned.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Text.Json;
using Platform.Ads;
using Platform.Json;
using Platform.SceneFiles;

namespace OutsideWorld.Ads.Settings;

/// <summary>
/// Reads <c>adsim.json</c>. The file is one object:
/// <code>
/// {
///   "seed": 7,                                  // optional: the networks' own random seed
///   "Admob": {                                  // also "TopOn" and "Unity"; each optional
///     "callbacks": "worker",                    // "worker" (default) or "frame"
///     "initSeconds": 0.5,                       // init completion / Unity's first fetches
///     "retrySeconds": 15,                       // Unity: refetch after a fetch that did not fill
///     "fillRate": 0.9,                          // any unit key here is the network's default
///     "units": { "UNIT-ID": { "fillRate": 0 } } // unit keys by unit or placement id
///   }
/// }
/// </code>
/// Unit keys: fillRate, showFailureRate (0–1); loadSeconds (a number or [min, max]);
/// failureMessages (texts; TopOn "code|message"); videoSeconds; closeButtonSeconds;
/// rewardGranted; rewardType; rewardAmount; refreshSeconds (TopOn banners); format ("banner",
/// "interstitial", "rewardedVideo": what a Unity placement is); and for the stand-in viewer
/// of headless runs autoCloseSeconds, closeEarlySeconds, clickSeconds, landingPageSeconds.
/// Comments and trailing commas are allowed; an unknown key, a wrong kind or a value out of
/// range is an error that names its path. <c>docs/adsim.md</c> describes every key.
/// </summary>
internal static class AdSimSettingsReader
{
    /// <summary>
    /// Only feeds the suggestion for an unknown key; the switch in Read decides what is accepted,
    /// so a new key belongs in both.
    /// </summary>
    private static readonly ImmutableArray<string> TopKeys = ["seed", AdNetworkNames.Admob, AdNetworkNames.TopOn, AdNetworkNames.Unity];
    /// <summary>
    /// Unit lets these keys pass and Network reads them. A key handled in Network but absent here
    /// is refused by Unit first; one listed here but not handled in Network is silently ignored.
    /// </summary>
    private static readonly ImmutableArray<string> NetworkKeys = ["callbacks", "initSeconds", "retrySeconds", "units"];
    /// <summary>
    /// Used for suggestions only: the switch in Unit decides which keys are accepted, and the two
    /// must be kept in step.
    /// </summary>
    private static readonly ImmutableArray<string> UnitKeys =
    [
        "fillRate", "loadSeconds", "failureMessages", "videoSeconds", "closeButtonSeconds", "rewardGranted",
        "rewardType", "rewardAmount", "showFailureRate", "refreshSeconds", "format", "autoCloseSeconds",
        "closeEarlySeconds", "clickSeconds", "landingPageSeconds",
    ];

    /// <exception cref="ConfigurationException">the text is broken; the message says where and why.</exception>
    public static AdSimSettings Read(string json)
    {
        // Null is a caller's error and gives ArgumentNullException, which AdSimSettingsFile.Load
        // does not catch; an empty text is a JSON error and becomes a ConfigurationException.
        ArgumentNullException.ThrowIfNull(json);
        JsonElement root;
        try
        {
            // Repeated names fail the parse at any depth, so the loops below meet each key once
            // and no later value quietly replaces an earlier one.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                AllowDuplicateProperties = false,
            });
            // The document is disposed at the end of this block and its elements die with it; the
            // clone stays usable.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ConfigurationException($"not valid JSON: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            // The check for repeated keys reads every member name, and one of them is no Unicode.
            throw new ConfigurationException(JsonTextCheck.Describe("a member name"), e);
        }
        // A bare array, number or null is valid JSON, but EnumerateObject would throw
        // InvalidOperationException on it.
        if (root.ValueKind != JsonValueKind.Object) throw new ConfigurationException($"expected one JSON object, found {Describe(root)}");
        // Such a text parses, but reading it, or any key beside it, would throw something else.
        if (JsonTextCheck.FindUnreadable(root) is { } unreadable) throw new ConfigurationException(JsonTextCheck.Describe(unreadable));

        // Starts from the defaults and replaces only what the file names, so an empty object gives
        // the same settings as no file.
        var settings = new AdSimSettings();
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "seed":
                    // An explicit null is refused here; to have no seed, leave the key out.
                    settings = settings with { Seed = Int(member.Value, "seed") };
                    break;
                case AdNetworkNames.Admob:
                    settings = settings with { Admob = Network(member.Value, AdNetworkNames.Admob) };
                    break;
                case AdNetworkNames.TopOn:
                    settings = settings with { TopOn = Network(member.Value, AdNetworkNames.TopOn) };
                    break;
                case AdNetworkNames.Unity:
                    settings = settings with { Unity = Network(member.Value, AdNetworkNames.Unity) };
                    break;
                default:
                    // Names are matched with their case: "Seed" ends up here, not at "seed".
                    throw Unknown(member.Name, "", TopKeys);
            }
        }
        return settings;
    }

    private static NetworkSimSettings Network(JsonElement value, string name)
    {
        RequireObject(value, name);
        // This first pass over the object reads the unit keys and refuses unknown ones, which is
        // why the switch below needs no default case. It also means that a bad fillRate is
        // reported before a bad callbacks value, whatever their order in the file.
        var network = new NetworkSimSettings(name) { Defaults = Unit(value, name, allowNetworkKeys: true) };
        foreach (var member in value.EnumerateObject())
        {
            string path = $"{name}.{member.Name}";
            switch (member.Name)
            {
                case "callbacks":
                    network = network with { Callbacks = Thread(member.Value, path) };
                    break;
                case "initSeconds":
                    network = network with { InitSeconds = Seconds(member.Value, path) };
                    break;
                case "retrySeconds":
                    // Unlike initSeconds, zero is refused: it would leave no wait between a failed
                    // fetch and the next.
                    network = network with { RetrySeconds = Seconds(member.Value, path, mustBePositive: true) };
                    break;
                case "units":
                    network = network with { Units = Units(member.Value, path) };
                    break;
            }
        }
        return network;
    }

    private static Dictionary<string, UnitSettingsPatch> Units(JsonElement value, string path)
    {
        RequireObject(value, path);
        // Ids are compared exactly, so two that differ only in case are two units.
        var units = new Dictionary<string, UnitSettingsPatch>(StringComparer.Ordinal);
        foreach (var member in value.EnumerateObject())
        {
            if (member.Name.Length == 0) throw new ConfigurationException($"{path}: a unit id must not be empty");
            // Inside a unit, network keys such as "callbacks" or a nested "units" are unknown keys
            // and raise an error.
            units[member.Name] = Unit(member.Value, $"{path}.{member.Name}", allowNetworkKeys: false);
        }
        return units;
    }

    /// <summary>
    /// Reads the unit keys of a network's own object or of one entry in "units". Only the keys
    /// present are set on the patch, which lets NetworkSimSettings.Resolve lay the unit's patch
    /// over the network's defaults, and those over the built-in profile. A null value is a wrong
    /// kind, not a way to unset a key.
    /// </summary>
    private static UnitSettingsPatch Unit(JsonElement value, string path, bool allowNetworkKeys)
    {
        RequireObject(value, path);
        var patch = new UnitSettingsPatch();
        foreach (var member in value.EnumerateObject())
        {
            string at = $"{path}.{member.Name}";
            var v = member.Value;
            // The arm for network keys returns the patch unchanged, leaving them to Network. It
            // must stand before the last arm, which throws for whatever is left.
            patch = member.Name switch
            {
                "fillRate" => patch with { FillRate = Fraction(v, at) },
                "loadSeconds" => patch with { LoadSeconds = Range(v, at) },
                "failureMessages" => patch with { FailureMessages = Texts(v, at) },
                "videoSeconds" => patch with { VideoSeconds = Seconds(v, at) },
                "closeButtonSeconds" => patch with { CloseButtonSeconds = Seconds(v, at) },
                "rewardGranted" => patch with { RewardGranted = Bool(v, at) },
                "rewardType" => patch with { RewardType = Text(v, at) },
                "rewardAmount" => patch with { RewardAmount = Number(v, at) },
                "showFailureRate" => patch with { ShowFailureRate = Fraction(v, at) },
                "refreshSeconds" => patch with { RefreshSeconds = Seconds(v, at) },
                "format" => patch with { Format = Format(v, at) },
                "autoCloseSeconds" => patch with { AutoCloseSeconds = Seconds(v, at) },
                "closeEarlySeconds" => patch with { CloseEarlySeconds = Seconds(v, at) },
                "clickSeconds" => patch with { ClickSeconds = Seconds(v, at) },
                "landingPageSeconds" => patch with { LandingPageSeconds = Seconds(v, at) },
                _ when allowNetworkKeys && NetworkKeys.Contains(member.Name) => patch,
                _ => throw Unknown(member.Name, path, allowNetworkKeys ? NetworkKeys.AddRange(UnitKeys) : UnitKeys),
            };
        }
        return patch;
    }

    /// <summary>
    /// The match is exact: "Worker" is refused, and a value that is not a text already fails in
    /// Text.
    /// </summary>
    private static CallbackThread Thread(JsonElement v, string path) => Text(v, path) switch
    {
        "worker" => CallbackThread.Worker,
        "frame" => CallbackThread.Frame,
        var other => throw new ConfigurationException($"{path}: expected \"worker\" or \"frame\", found \"{other}\""),
    };

    private static AdFormat Format(JsonElement v, string path) => Text(v, path) switch
    {
        "banner" => AdFormat.Banner,
        "interstitial" => AdFormat.Interstitial,
        "rewardedVideo" => AdFormat.RewardedVideo,
        var other => throw new ConfigurationException($"{path}: expected \"banner\", \"interstitial\" or \"rewardedVideo\", found \"{other}\""),
    };

    /// <summary>
    /// A single number n becomes a range of exactly n, and [1, 3] a range from 1 to 3. [2, 2] is
    /// allowed, while [3, 1] fails with "the maximum 1 is below the minimum 3".
    /// </summary>
    private static SecondsRange Range(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.Number) return SecondsRange.Exactly(Seconds(v, path));
        // The kind is tested first because GetArrayLength throws InvalidOperationException on
        // anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2)
            throw new ConfigurationException($"{path}: expected seconds or [min, max], found {Describe(v)}");
        double min = Seconds(v[0], $"{path}[0]");
        double max = Seconds(v[1], $"{path}[1]");
        if (max < min) throw new ConfigurationException($"{path}: the maximum {Show(max)} is below the minimum {Show(min)}");
        return new SecondsRange(min, max);
    }

    /// <summary>
    /// Only the kind and the emptiness of each text are checked; the "code|message" form is not
    /// examined here.
    /// </summary>
    private static string[] Texts(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ConfigurationException($"{path}: expected an array of texts, found {Describe(v)}");
        var texts = new string[v.GetArrayLength()];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = Text(v[i], $"{path}[{i}]");
            if (texts[i].Length == 0) throw new ConfigurationException($"{path}[{i}]: a failure message must not be empty");
        }
        // An empty array skips the loop and is refused here, so a list that is returned has at
        // least one message.
        if (texts.Length == 0) throw new ConfigurationException($"{path}: give at least one message (leave the key out for the defaults)");
        return texts;
    }

    private static double Fraction(JsonElement v, string path)
    {
        double d = Number(v, path);
        // Both ends are allowed: 0 and 1 pass, 1.5 is an error.
        return d is >= 0 and <= 1 ? d : throw new ConfigurationException($"{path}: expected a number from 0 to 1, found {Show(d)}");
    }

    /// <summary>
    /// Zero passes unless the caller asks for a positive number; negative values are refused in
    /// both cases.
    /// </summary>
    private static double Seconds(JsonElement v, string path, bool mustBePositive = false)
    {
        double d = Number(v, path);
        if (d < 0 || (mustBePositive && d == 0))
            throw new ConfigurationException($"{path}: expected {(mustBePositive ? "a positive" : "a non-negative")} number of seconds, found {Show(d)}");
        return d;
    }

    /// <summary>
    /// The kind is tested first, since TryGetDouble throws on other kinds. The finite test refuses
    /// literals too large for a double, such as 1e999, which can come back as infinity. Fraction
    /// and Seconds rely on this and compare without a thought for NaN.
    /// </summary>
    private static double Number(JsonElement v, string path) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)
            ? d
            : throw new ConfigurationException($"{path}: expected a number, found {Describe(v)}");

    /// <summary>
    /// Fractions such as 7.5 and numbers beyond the 32-bit range, such as 3000000000, are refused
    /// rather than rounded or cut.
    /// </summary>
    private static int Int(JsonElement v, string path) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)
            ? i
            : throw new ConfigurationException($"{path}: expected a 32-bit integer, found {Describe(v)}");

    private static bool Bool(JsonElement v, string path) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ConfigurationException($"{path}: expected true or false, found {Describe(v)}"),
    };

    /// <summary>
    /// GetString returns null only for a JSON null, which the kind test excludes. It would throw on
    /// a text that is not valid Unicode, but Read has refused such a file beforehand.
    /// </summary>
    private static string Text(JsonElement v, string path) =>
        v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new ConfigurationException($"{path}: expected a text, found {Describe(v)}");

    /// <summary>
    /// Must run before EnumerateObject, which throws InvalidOperationException on other kinds, an
    /// exception that the file loader does not catch.
    /// </summary>
    private static void RequireObject(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new ConfigurationException($"{path}: expected an object, found {Describe(v)}");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw" themselves
    /// and the compiler sees that the branch ends. At the top level the path is empty and the key
    /// stands alone, without a leading dot.
    /// </summary>
    private static ConfigurationException Unknown(string key, string path, IEnumerable<string> known)
    {
        string where = path.Length == 0 ? key : $"{path}.{key}";
        return new ConfigurationException($"{where}: unknown key{Suggest.DidYouMean(key, known)}");
    }

    /// <summary>
    /// At most three decimals and always a dot, whatever the machine's culture: 1.5 stays "1.5" and
    /// 2 has no decimals.
    /// </summary>
    private static string Show(double d) => d.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Names objects and arrays by kind and quotes other values as written in the file, so a text
    /// keeps its quotation marks. Raw text over 60 characters is cut to 57 plus three dots, which
    /// keeps the message within 60.
    /// </summary>
    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => v.GetRawText() is { Length: <= 60 } raw ? raw : v.GetRawText()[..57] + "...",
    };
}
