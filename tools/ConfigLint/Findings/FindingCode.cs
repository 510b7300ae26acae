namespace ConfigLint.Findings;

/// <summary>A kind of finding with its stable code, which documentation refers to.</summary>
internal sealed record FindingCode(string Id, Severity Severity, string Summary);
