namespace ConfigLint.Json;

/// <summary>A place in a text file as editors count it: 1-based line and column.</summary>
internal readonly record struct SourcePosition(int Line, int Column)
{
    public static readonly SourcePosition Start = new(1, 1);

    public override string ToString() => $"{Line}:{Column}";
}
