using Microsoft.Xna.Framework.Input;
using Platform.Input;

namespace Platform.Desktop.Input;

/// <summary>The keyboard key behind each <see cref="Key"/> the game listens to.</summary>
internal static class KeyMap
{
    /// <summary>Every <see cref="Key"/> with its keyboard key; built by name, so a new member without a key fails here loudly.</summary>
    public static IReadOnlyList<(Key Key, Keys Keyboard)> All { get; } = Build();

    private static (Key, Keys)[] Build()
    {
        var pairs = new List<(Key, Keys)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            if (!Enum.TryParse<Keys>(key.ToString(), ignoreCase: false, out var keyboard))
                throw new InvalidOperationException($"Key.{key} has no keyboard key of the same name; add it to {nameof(KeyMap)}");
            pairs.Add((key, keyboard));
        }
        return [.. pairs];
    }
}
