using Platform.FrameLoop;

namespace Nubo.debug;

/// <summary>
/// Opens and closes the mediation debugger of the running engine. <see cref="Install"/> puts it
/// among the engine's overlays, closed, where F2 toggles it; the other calls install it first
/// when needed.
/// </summary>
public static class NuboDebugger
{
    /// <summary>Adds the debugger to the engine's overlays, once; it stays closed until F2 or <see cref="Show()"/>.</summary>
    public static void Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        OverlayOf(engine);
    }

    /// <summary>Opens the debugger over the game.</summary>
    /// <exception cref="InvalidOperationException">no engine is running.</exception>
    public static void Show() => OverlayOf(CurrentEngine).Show();

    public static void Hide()
    {
        if (MediationDiagnostics.Current?.Overlay is { } overlay) overlay.Hide();
    }

    public static void Toggle() => OverlayOf(CurrentEngine).Toggle();

    /// <summary>True while the debugger of the running engine is open.</summary>
    public static bool IsOpen => MediationDiagnostics.Current?.Overlay is { IsOpen: true };

    /// <summary>Opens the debugger at a tab.</summary>
    public static void Show(DebuggerTab tab)
    {
        var overlay = OverlayOf(CurrentEngine);
        overlay.Select(tab);
        overlay.Show();
    }

    internal static MediationDebuggerOverlay OverlayOf(Engine engine)
    {
        var diagnostics = MediationDiagnostics.For(engine);
        if (diagnostics.Overlay is { } overlay) return overlay;
        overlay = new MediationDebuggerOverlay(engine);
        diagnostics.Overlay = overlay;
        engine.AddOverlay(overlay);
        return overlay;
    }

    private static Engine CurrentEngine => SdkSession.CurrentOrNull?.Engine
        ?? throw new InvalidOperationException("the mediation debugger needs a running engine: make one current (Engine.MakeCurrent) first");
}
