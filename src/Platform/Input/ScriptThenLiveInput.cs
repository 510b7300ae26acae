using Platform.FrameLoop;

namespace Platform.Input;

/// <summary>
/// A replay that hands over: the script drives the game until its last event has been played,
/// then the live devices do, so a person at the window can go on from where the script ended
/// (close the ad it left up, play the next level).
/// </summary>
public sealed class ScriptThenLiveInput(ScriptedInputSource script, IInputSource live, Action? handedOver = null) : IInputSource
{
    /// <summary>True once the script has ended and the live devices drive the game.</summary>
    public bool IsLive { get; private set; }

    public void Poll(InputState state, long frame)
    {
        if (IsLive)
        {
            live.Poll(state, frame);
            return;
        }
        script.Poll(state, frame);
        if (!script.IsFinished) return;
        // From the next frame on: the script's last event still counts in this one.
        IsLive = true;
        handedOver?.Invoke();
    }

    /// <summary>
    /// Connects the engine's input for a window: the script when there is one (then the devices),
    /// else the devices; and says who handles the ads. A script made without a player (a level
    /// solution, a headless recording) has its ads handled by the networks' stand-in viewer, as
    /// when it was made; once the devices take over, a person at the window does. Offscreen there
    /// is never a person.
    /// </summary>
    /// <returns>The source the engine now polls.</returns>
    public static IInputSource Connect(Engine engine, InputTimeline? timeline, IInputSource devices, bool personAtScreen)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.InputSource is not ScriptedInputSource script)
        {
            engine.Ads.PlayerPresent = personAtScreen;
            engine.InputSource = devices;
            return devices;
        }
        engine.Ads.PlayerPresent = timeline?.PlayerPresent ?? false;
        var source = new ScriptThenLiveInput(script, devices, () => engine.Ads.PlayerPresent |= personAtScreen);
        engine.InputSource = source;
        return source;
    }
}
