using ConfigLint.Configs;
using ConfigLint.Findings;
using ConfigLint.Json;
using static ConfigLint.Configs.GlobalVocabulary;

namespace ConfigLint.Rules;

/// <summary>
/// "debug" and "uselocal" of the global configuration: booleans when present (the SDK's reader
/// refuses the whole configuration otherwise), and "debug" off in a file that ships.
/// </summary>
internal sealed class GlobalFlagRule : ILintRule
{
    public void Check(LintSubject subject, FindingSink sink)
    {
        if (subject.Global is not { } global) return;
        foreach (string key in FlagKeys)
        {
            // JSON null reads as an absent flag, which keeps its value.
            if (global.Root!.Get(key) is not { } value) continue;
            if (value.Kind is not (JsonKind.True or JsonKind.False))
            {
                sink.Report(global, value.Position, FindingCodes.FlagNotBoolean,
                    $"\"{key}\" must be true or false, found {value.Describe()}: {global.RefusalConsequence}");
            }
            else if (key == Debug && value.Kind == JsonKind.True)
            {
                sink.Report(global, value.Position, FindingCodes.DebugOn,
                    $"\"{Debug}\" is true: debug mode shows the unlock-all button and test ads; set it to false in a file that ships");
            }
        }
    }
}
