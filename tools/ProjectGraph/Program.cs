using System.CommandLine;
using ProjectGraph;

var write = new Option<string?>("--write") { Description = "Put the graph into this Markdown file, between its project-graph markers (relative to the current folder)" };
var check = new Option<bool>("--check") { Description = "With --write: change nothing, exit 1 when the file's graph is not the current one" };
var root = new RootCommand("Draws the shipped projects' references (from the project files) as a Mermaid graph.") { write, check };
root.SetAction(result =>
{
    string repo = SolutionProjects.FindRoot(Environment.CurrentDirectory);
    string graph = MermaidGraph.Render(SolutionProjects.Read(repo));
    if (result.GetValue(write) is not { } file)
    {
        Console.Out.Write(graph);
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
        after = MermaidGraph.Splice(before, graph);
    }
    catch (FormatException e)
    {
        Console.Error.WriteLine($"{file}: {e.Message}");
        return 2;
    }
    if (result.GetValue(check))
    {
        if (after == before) return 0;
        Console.Error.WriteLine($"{file}: the project graph is out of date; run: dotnet run --project tools/ProjectGraph -- --write {file}");
        return 1;
    }
    if (after != before) File.WriteAllText(path, after);
    Console.Out.WriteLine(after == before ? $"{file}: the graph was current" : $"{file}: graph written");
    return 0;
});
return root.Parse(args).Invoke();
