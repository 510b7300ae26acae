using System.Text;

namespace Nubo;

/// <summary>Flattens an event's parameter map into the one text the analytics host takes.</summary>
internal static class ReportParamText
{
    public const string Start = "reporter,unity";

    /// <summary>
    /// "reporter,unity", then "|" + key + "," + value per entry in the map's order. Nothing is
    /// escaped, so a "|" or "," inside a value is sent as it is; an absent value adds nothing
    /// after its comma.
    /// </summary>
    public static string Build(IEnumerable<KeyValuePair<string, string?>>? eventParam)
    {
        if (eventParam is null) return Start;
        var text = new StringBuilder(Start);
        foreach (var (key, value) in eventParam)
        {
            text.Append('|').Append(key).Append(',').Append(value);
        }
        return text.ToString();
    }
}
