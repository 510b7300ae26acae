using System.Globalization;
using System.Text.Json;

namespace Platform.Json;

/// <summary>
/// Finds the texts of a JSON document that .NET cannot read as strings. JSON's grammar allows an
/// escape such as <c>"\ud800"</c> that stands for half a character (an unpaired surrogate);
/// <see cref="JsonDocument"/> parses it, but reading that string or member name later throws an
/// <see cref="InvalidOperationException"/>, and so does looking up any member of an object with
/// such a name. Readers check a document once, right after parsing, and refuse it whole.
/// </summary>
public static class JsonTextCheck
{
    /// <summary>Where the first unreadable text is ("placeList[2].name", "a member name in ints"); null when every text reads.</summary>
    public static string? FindUnreadable(JsonElement element) => Find(element, "");

    /// <summary>The message readers give: where, and what is wrong there.</summary>
    public static string Describe(string where) =>
        $"{where}: holds an escape that is no Unicode character (an unpaired surrogate such as \\ud800)";

    private static string? Find(JsonElement element, string path)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return Reads(() => element.GetString()) ? null : Named(path);
            case JsonValueKind.Array:
                int index = 0;
                foreach (var item in element.EnumerateArray())
                {
                    if (Find(item, string.Create(CultureInfo.InvariantCulture, $"{path}[{index++}]")) is { } found) return found;
                }
                return null;
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    string name = "";
                    if (!Reads(() => name = member.Name)) return path.Length == 0 ? "a member name" : $"a member name in {path}";
                    if (Find(member.Value, path.Length == 0 ? name : $"{path}.{name}") is { } found) return found;
                }
                return null;
            default:
                return null;
        }
    }

    private static string Named(string path) => path.Length == 0 ? "the text" : path;

    private static bool Reads(Action read)
    {
        try
        {
            read();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
