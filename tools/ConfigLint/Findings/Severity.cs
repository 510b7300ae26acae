namespace ConfigLint.Findings;

/// <summary>How bad a finding is: errors fail the check, warnings are only reported.</summary>
internal enum Severity
{
    Warning,
    Error,
}
