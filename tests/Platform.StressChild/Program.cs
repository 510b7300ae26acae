using Platform.StressChild;

// Writes to a file in a loop until killed, so tests can check that a kill at any moment
// leaves the file whole. Usage: Platform.StressChild <mode> <file>
var modes = new Dictionary<string, Action<string>>(StringComparer.Ordinal)
{
    ["prefs"] = PreferencesWriter.Run,
};

if (args.Length != 2 || !modes.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Platform.StressChild <{string.Join('|', modes.Keys)}> <file>");
    return 2;
}
run(args[1]);
return 0;
