using ConfigLint.Json;

namespace ConfigLint.Tests.Support;

/// <summary>
/// Fixture texts with "»" placed just before each spot a finding must point at; the markers are
/// taken out before linting and their line and column counted here, independently of the tool.
/// </summary>
internal static class Marked
{
    public const char Marker = '»';

    /// <summary>The text without markers, and the positions of the markers in order.</summary>
    public static (string Text, IReadOnlyList<SourcePosition> Positions) Parse(string marked)
    {
        var positions = new List<SourcePosition>();
        var text = new System.Text.StringBuilder(marked.Length);
        int line = 1, column = 1;
        foreach (char c in marked)
        {
            if (c == Marker)
            {
                positions.Add(new SourcePosition(line, column));
                continue;
            }
            text.Append(c);
            if (c == '\n')
            {
                line++;
                column = 1;
            }
            else
            {
                column++;
            }
        }
        return (text.ToString(), positions);
    }

    /// <summary>The text and its one marker.</summary>
    public static (string Text, SourcePosition Position) ParseOne(string marked)
    {
        var (text, positions) = Parse(marked);
        Assert.True(positions.Count == 1, $"the fixture must hold exactly one marker, it holds {positions.Count}:\n{marked}");
        return (text, positions[0]);
    }
}
