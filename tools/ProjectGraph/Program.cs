/*
 * Gives the document command a callback that renders the project graph, finding the solution from
 * the working directory upwards.
 */
using GeneratedDocs;
using ProjectGraph;

return GeneratedDocCommand.Run(args,
    "Draws the shipped projects' references (from the project files) as a Mermaid graph.",
    MermaidGraph.Section,
    () => MermaidGraph.Render(SolutionProjects.Read(SolutionProjects.FindRoot(Environment.CurrentDirectory))),
    "dotnet run --project tools/ProjectGraph -- --write {0}");
