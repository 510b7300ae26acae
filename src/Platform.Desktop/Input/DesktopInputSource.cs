using Platform.Input;

namespace Platform.Desktop.Input;

/// <summary>Feeds the engine the window's devices: the primary pointer in window pixels and the keys that went down this frame.</summary>
internal sealed class DesktopInputSource(DesktopDevices devices) : IInputSource
{
    public void Poll(InputState state, long frame)
    {
        var p = devices.PointerPosition;
        if (devices.PointerHeld) state.PressPointer(p);
        else if (state.PointerHeld) state.ReleasePointer(p);
        else state.SetPointer(p);
        var keys = KeyMap.All;
        for (int i = 0; i < keys.Count; i++)
            if (devices.WentDown(keys[i].Keyboard)) state.PressKey(keys[i].Key);
    }
}
