using Platform.FrameLoop;

namespace Nubo.debug;

/// <summary>
/// What the debugger's buttons do. Loads, shows and closes go through the placement facade, as
/// the game's own calls do, so they are recorded (marked as the debugger's) and logged alike.
/// </summary>
internal sealed class DebuggerActions(Engine engine)
{
    /// <summary>Raised after a show that went through, so the debugger can step aside for the ad.</summary>
    public event Action? Shown;

    public void Load(string position)
    {
        using (Decisions.FromDebugger()) NUBOManager.loadAdvertment(position, null, null);
    }

    public void Show(string position)
    {
        bool shown;
        using (Decisions.FromDebugger()) shown = NUBOManager.showAdvertment(position, null, null);
        if (shown) Shown?.Invoke();
    }

    public void Close(string position)
    {
        using (Decisions.FromDebugger()) NUBOManager.closeAdvertment(position);
    }

    // The buttons run in the frame of the debugger's own engine, which is the current one.
    private AdDecisionRecorder Decisions => SdkSession.Of(engine).Decisions;

    /// <summary>Sets a simulated network's fill rate for every unit; absent goes back to its settings.</summary>
    public void SetFillRate(string network, double? rate) => engine.Ads.Inspect(network).FillRateOverride = rate;
}
