namespace Platform.Desktop.Tests.Support;

/// <summary>Tests that open a real (offscreen) window: one game at a time, never in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderedCollection
{
    public const string Name = "Rendered";
}
