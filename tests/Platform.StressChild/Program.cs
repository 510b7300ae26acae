using Platform.StressChild;

// Writes in a loop until killed, so tests can check what a kill at any moment leaves behind.
// Usage: Platform.StressChild <mode> <args...>
var modes = new Dictionary<string, Func<string[], int>>(StringComparer.Ordinal)
{
    ["analytics"] = AnalyticsWriter.Run,
};

if (args.Length < 1 || !modes.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Platform.StressChild <{string.Join('|', modes.Keys)}> <args...>");
    return 2;
}
return run(args[1..]);
