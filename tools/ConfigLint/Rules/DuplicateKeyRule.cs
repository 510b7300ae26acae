using ConfigLint.Configs;
using ConfigLint.Findings;
using ConfigLint.Json;

namespace ConfigLint.Rules;

/// <summary>
/// A key given twice in one object. The SDK's JSON reader rejects such a text outright, so the
/// whole file is refused, not just the repeated key.
/// </summary>
internal sealed class DuplicateKeyRule : ILintRule
{
    public void Check(LintSubject subject, FindingSink sink)
    {
        if (subject.Global is { } global) CheckFile(global, "the SDK refuses the whole global configuration", sink);
        if (subject.Ad is { } ad) CheckFile(ad.File, "the ad manager refuses the whole file", sink);
    }

    private static void CheckFile(ConfigFile file, string consequence, FindingSink sink)
    {
        foreach (JsonSourceObject obj in JsonWalk.Objects(file.Root!))
        {
            var seen = new Dictionary<string, JsonSourceMember>(StringComparer.Ordinal);
            foreach (JsonSourceMember member in obj.Members)
            {
                if (seen.TryGetValue(member.Name, out JsonSourceMember? first))
                {
                    sink.Report(file, member.NamePosition, FindingCodes.DuplicateKey,
                        $"key \"{member.Name}\" given twice in this object (first at line {first.NamePosition.Line}): "
                        + $"the SDK's JSON reader rejects repeated keys, so {consequence}");
                }
                else
                {
                    seen[member.Name] = member;
                }
            }
        }
    }
}
