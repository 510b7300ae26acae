using System.Numerics;
using Platform.Input;

namespace Platform.Testing;

/// <summary>
/// Pointer and keys scripted frame by frame: each queued step fills the input of one frame, in
/// order; a frame with nothing queued leaves the input as it was (a held pointer stays held).
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<Action<InputState>> _frames = new();

    /// <summary>Frames still queued.</summary>
    public int Pending => _frames.Count;

    /// <summary>Queues what the next unscripted frame does.</summary>
    public ScriptedInput Then(Action<InputState> frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        _frames.Enqueue(frame);
        return this;
    }

    public ScriptedInput Press(Vector2 at) => Then(s => s.PressPointer(at));

    public ScriptedInput MoveTo(Vector2 to) => Then(s => s.SetPointer(to));

    public ScriptedInput Release(Vector2 at) => Then(s => s.ReleasePointer(at));

    /// <summary>A press in one frame and a release at the same point in the next: a tap, no drag.</summary>
    public ScriptedInput Tap(Vector2 at) => Press(at).Release(at);

    /// <summary>A press at <paramref name="from"/>, <paramref name="frames"/> moves to <paramref name="to"/>, a release there: frames + 2 frames.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int frames = 8)
    {
        Press(from);
        for (int i = 1; i <= frames; i++) MoveTo(Vector2.Lerp(from, to, i / (float)frames));
        return Release(to);
    }

    public ScriptedInput Key(Key key) => Then(s => s.PressKey(key));

    void IInputSource.Poll(InputState state, long frame)
    {
        if (_frames.TryDequeue(out var step)) step(state);
    }
}
