using System.CommandLine;
using BallGame;
using SceneDoc;

var write = new Option<string?>("--write") { Description = "Put the reference into this Markdown file, between its scene-doc markers (relative to the current folder)" };
var check = new Option<bool>("--check") { Description = "With --write: change nothing, exit 1 when the file's reference is not the current one" };
var root = new RootCommand("Writes the scene-file reference from the code: the loader's keys, the field's bounds, the prefabs, every behaviour with its fields and defaults.") { write, check };
var parsed = root.Parse(args);
if (parsed.Errors.Count > 0)
{
    foreach (var e in parsed.Errors) Console.Error.WriteLine($"scenedoc: {e.Message} (see --help)");
    return 2;
}
if (parsed.Action is not null && args.Any(a => a is "--help" or "-h" or "-?" or "--version")) return parsed.Invoke();
string reference = SceneReference.Render(GameAssets.Definition());
if (parsed.GetValue(write) is not { } file)
{
    Console.Out.Write(reference);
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
    after = SceneReference.Splice(before, reference);
}
catch (FormatException e)
{
    Console.Error.WriteLine($"{file}: {e.Message}");
    return 2;
}
if (parsed.GetValue(check))
{
    if (after == before) return 0;
    Console.Error.WriteLine($"{file}: the scene-file reference is out of date; run: dotnet run --project tools/SceneDoc -- --write {file}");
    return 1;
}
if (after != before) File.WriteAllText(path, after);
Console.Out.WriteLine(after == before ? $"{file}: the reference was current" : $"{file}: reference written");
return 0;
