using Platform.FrameLoop;

namespace Nubo.debug;

/// <summary>
/// What the SDK keeps for the mediation debugger, per engine: the "why no ad?" decisions and the
/// latest SDK log lines. It is part of the engine's SDK state, so every engine (every test)
/// starts with empty records.
/// </summary>
public sealed class MediationDiagnostics
{
    internal MediationDiagnostics(SdkSession session)
    {
        Log = new SdkLogTail(text => AppKeyScrub.Text(session, text));
    }

    public AdDecisionLog Decisions { get; } = new();

    public SdkLogTail Log { get; }

    /// <summary>The debugger overlay of this engine, once installed.</summary>
    internal MediationDebuggerOverlay? Overlay { get; set; }

    public static MediationDiagnostics For(Engine engine) => SdkSession.Of(engine).Diagnostics;

    /// <summary>The records of the current engine; absent without one.</summary>
    public static MediationDiagnostics? Current => SdkSession.CurrentOrNull?.Diagnostics;
}
