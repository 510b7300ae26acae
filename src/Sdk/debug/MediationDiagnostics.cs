using System.Runtime.CompilerServices;
using Platform.FrameLoop;

namespace Nubo.debug;

/// <summary>
/// What the SDK keeps for the mediation debugger, per engine: the "why no ad?" decisions and the
/// latest SDK log lines. It lives and ends with its engine, so every engine (every test) starts
/// with empty records.
/// </summary>
public sealed class MediationDiagnostics
{
    private static readonly ConditionalWeakTable<Engine, MediationDiagnostics> s_byEngine = new();

    public AdDecisionLog Decisions { get; } = new();

    public SdkLogTail Log { get; } = new();

    /// <summary>The debugger overlay of this engine, once installed.</summary>
    internal MediationDebuggerOverlay? Overlay { get; set; }

    public static MediationDiagnostics For(Engine engine) => s_byEngine.GetValue(engine, static _ => new MediationDiagnostics());

    /// <summary>The records of the current engine; absent without one.</summary>
    public static MediationDiagnostics? Current => Engine.Current is { } engine ? For(engine) : null;

    /// <summary>Keeps a line the SDK just wrote; must never log itself.</summary>
    internal static void ObserveLine(Engine engine, int type, string? tag, string? message) =>
        For(engine).Log.Add(engine.Clock.Now, type, tag, message);
}
