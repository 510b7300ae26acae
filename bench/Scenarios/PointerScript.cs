using System.Numerics;
using Platform.Input;

namespace Bench.Scenarios;

/// <summary>
/// Pointer input placed at frames: a tap, a drag released to shoot, or a drag held and circled
/// without end (a player taking aim). Events are kept in a list made up front, so playing the
/// script allocates nothing.
/// </summary>
public sealed class PointerScript : IInputSource
{
    private readonly List<(long Frame, int Kind, Vector2 At)> _events = [];
    private int _next;
    private long _aimFrom = long.MaxValue;
    private Vector2 _aimCentre;
    private float _aimRadius;

    private const int Down = 0, Move = 1, Up = 2;

    /// <summary>Press and release at one point on two frames.</summary>
    public PointerScript Tap(long frame, Vector2 at)
    {
        Add(frame, Down, at);
        Add(frame + 1, Up, at);
        return this;
    }

    /// <summary>Press, move to <paramref name="to"/> over <paramref name="frames"/> frames, release there: one shot.</summary>
    public PointerScript Shoot(long frame, Vector2 from, Vector2 to, int frames = 6)
    {
        Add(frame, Down, from);
        for (int i = 1; i <= frames; i++) Add(frame + i, Move, Vector2.Lerp(from, to, i / (float)frames));
        Add(frame + frames + 1, Up, to);
        return this;
    }

    /// <summary>From <paramref name="frame"/> on, the pointer is held and circles <paramref name="centre"/>, never released.</summary>
    public PointerScript AimForever(long frame, Vector2 press, Vector2 centre, float radius)
    {
        Add(frame, Down, press);
        _aimFrom = frame + 1;
        _aimCentre = centre;
        _aimRadius = radius;
        return this;
    }

    /// <summary>The frame after the last placed event.</summary>
    public long End => _events.Count == 0 ? 0 : _events[^1].Frame + 1;

    private void Add(long frame, int kind, Vector2 at)
    {
        if (_events.Count > 0 && frame < _events[^1].Frame) throw new ArgumentException("events must come in frame order", nameof(frame));
        _events.Add((frame, kind, at));
    }

    public void Poll(InputState state, long frame)
    {
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var (_, kind, at) = _events[_next++];
            switch (kind)
            {
                case Down: state.PressPointer(at); break;
                case Move: state.SetPointer(at); break;
                default: state.ReleasePointer(at); break;
            }
        }
        if (frame >= _aimFrom)
        {
            // One turn every four seconds: the arrow turns and stretches every frame.
            float angle = (frame - _aimFrom) * (MathF.Tau / 240f);
            state.SetPointer(_aimCentre + _aimRadius * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }
    }
}
