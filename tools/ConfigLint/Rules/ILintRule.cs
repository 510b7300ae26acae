using ConfigLint.Configs;
using ConfigLint.Findings;

namespace ConfigLint.Rules;

/// <summary>One family of checks over the two configuration files.</summary>
internal interface ILintRule
{
    void Check(LintSubject subject, FindingSink sink);
}
