using System.Text.Json;

namespace Insights.Report;

/// <summary>
/// Which ad position each unit serves, read from an ad configuration (adcfg.json): a network's
/// event names its unit ("ad-id"), not the position. A unit listed under two positions counts
/// for the first.
/// </summary>
public sealed class AdUnitMap
{
    private readonly Dictionary<(string Network, string Unit), string> _placements;

    private AdUnitMap(Dictionary<(string, string), string> placements) => _placements = placements;

    public static readonly AdUnitMap Empty = new([]);

    /// <summary>Text for the position of a unit the configuration does not list.</summary>
    public static string UnlistedUnit(string unit) => "unit " + unit;

    public string PlacementOf(string network, string unit) =>
        _placements.TryGetValue((network, unit), out var p) ? p : UnlistedUnit(unit);

    /// <exception cref="FormatException">the text is not an ad configuration.</exception>
    public static AdUnitMap FromAdConfig(string json)
    {
        var map = new Dictionary<(string, string), string>();
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("placeList", out var places) || places.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("no \"placeList\" array");
            }
            foreach (var place in places.EnumerateArray())
            {
                if (place.ValueKind != JsonValueKind.Object || !place.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String) continue;
                if (!place.TryGetProperty("adList", out var ads) || ads.ValueKind != JsonValueKind.Array) continue;
                foreach (var ad in ads.EnumerateArray())
                {
                    if (ad.ValueKind == JsonValueKind.Object
                        && ad.TryGetProperty("source", out var source) && source.ValueKind == JsonValueKind.String
                        && ad.TryGetProperty("adid", out var id) && id.ValueKind == JsonValueKind.String)
                    {
                        map.TryAdd((source.GetString()!, id.GetString()!), name.GetString()!);
                    }
                }
            }
        }
        catch (JsonException e)
        {
            throw new FormatException("not JSON: " + e.Message, e);
        }
        return new AdUnitMap(map);
    }

    /// <exception cref="FormatException">the file is not an ad configuration; the message names it.</exception>
    public static AdUnitMap FromAdConfigFile(string path)
    {
        try
        {
            return FromAdConfig(File.ReadAllText(path));
        }
        catch (FormatException e)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }
    }
}
