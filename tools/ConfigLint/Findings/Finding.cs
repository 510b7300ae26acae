using ConfigLint.Json;

namespace ConfigLint.Findings;

/// <summary>One problem in one file, at the key or value it is about.</summary>
internal sealed record Finding(string File, SourcePosition Position, FindingCode Code, string Message)
{
    public Severity Severity => Code.Severity;

    /// <summary>The compiler-style line: <c>FILE:LINE:COLUMN: error CL001: message</c>.</summary>
    public string Format() =>
        $"{File}:{Position.Line}:{Position.Column}: {(Severity == Severity.Error ? "error" : "warning")} {Code.Id}: {Message}";

    public override string ToString() => Format();
}
