using Platform.StressChild;

// Each mode writes in a loop until killed, so tests can check what a kill at any moment
// leaves behind. Usage: Platform.StressChild <mode> <args...>
var modes = new Dictionary<string, Func<string[], int>>(StringComparer.Ordinal)
{
    // prefs <file>: counts up in a preference file.
    ["prefs"] = a =>
    {
        if (a.Length != 1) return Usage("prefs <file>");
        PreferencesWriter.Run(a[0]);
        return 0;
    },
    // analytics <data folder> <round>: reports events through the desktop native host.
    ["analytics"] = AnalyticsWriter.Run,
    // progress <data folder> <round>: saves preferences (one of them sealed) and reports an event per step, as the game does.
    ["progress"] = ProgressWriter.Run,
    // upload <data folder> <server> <pin> <events a batch>: the desktop host uploads the device's analytics file.
    ["upload"] = AnalyticsUploading.Run,
    // physics [frames]: plays a chain of contacts and prints a hash of where every body ended.
    ["physics"] = PhysicsTrace.Run,
};

if (args.Length < 1 || !modes.TryGetValue(args[0], out var run))
{
    return Usage($"<{string.Join('|', modes.Keys)}> <args...>");
}
return run(args[1..]);

static int Usage(string form)
{
    Console.Error.WriteLine("usage: Platform.StressChild " + form);
    return 2;
}
