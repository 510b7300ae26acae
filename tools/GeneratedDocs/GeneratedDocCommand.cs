using System.CommandLine;

namespace GeneratedDocs;

/// <summary>
/// The command line every page-writing tool shares: print the section, write it into a page
/// (<c>--write FILE</c>, relative to the folder the command was typed in), or check that the
/// page's copy is current (<c>--check</c>, exit 1 when it is not).
/// </summary>
public static class GeneratedDocCommand
{
    /// <param name="args">The tool's arguments.</param>
    /// <param name="description">What the tool writes, for <c>--help</c>.</param>
    /// <param name="section">Where the section sits in its page.</param>
    /// <param name="render">Makes the section's text (called only when it is needed).</param>
    /// <param name="rerun">The command that writes the section again, for the stale-page message; <c>{0}</c> is the file.</param>
    /// <returns>0, 1 for a stale page with <c>--check</c>, 2 for bad usage or a page that cannot be used.</returns>
    public static int Run(string[] args, string description, MarkedSection section, Func<string> render, string rerun)
    {
        ArgumentNullException.ThrowIfNull(section);
        ArgumentNullException.ThrowIfNull(render);
        var write = new Option<string?>("--write") { Description = $"Put {section.What} into this Markdown file, between its markers (relative to the current folder)" };
        var check = new Option<bool>("--check") { Description = $"With --write: change nothing, exit 1 when the file's {section.What} is not the current one" };
        var root = new RootCommand(description) { write, check };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine($"{e.Message} (see --help)");
            return 2;
        }
        if (args.Any(a => a is "--help" or "-h" or "-?" or "--version")) return parsed.Invoke();

        string content = render();
        if (parsed.GetValue(write) is not { } file)
        {
            Console.Out.Write(content);
            return 0;
        }
        string path = Path.GetFullPath(file, Environment.CurrentDirectory);
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"{file}: no such file");
            return 2;
        }
        string before = File.ReadAllText(path);
        string after;
        try
        {
            after = section.Splice(before, content);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"{file}: {e.Message}");
            return 2;
        }
        if (parsed.GetValue(check))
        {
            if (after == before) return 0;
            Console.Error.WriteLine($"{file}: {section.What} is out of date; run: {string.Format(System.Globalization.CultureInfo.InvariantCulture, rerun, file)}");
            return 1;
        }
        if (after != before) File.WriteAllText(path, after);
        Console.Out.WriteLine(after == before ? $"{file}: {section.What} was current" : $"{file}: {section.What} written");
        return 0;
    }
}
