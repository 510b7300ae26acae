using Platform.FrameLoop;

namespace Nubo.debug;

/// <summary>What the tabs build from: the engine, the records, the actions of the buttons and the log filter.</summary>
internal sealed class DebuggerContext(Engine engine, DebuggerActions actions)
{
    public Engine Engine { get; } = engine;

    public MediationDiagnostics Diagnostics { get; } = MediationDiagnostics.For(engine);

    public DebuggerActions Actions { get; } = actions;

    /// <summary>The tag the log tab shows; absent: every tag.</summary>
    public string? LogTag { get; set; }
}
