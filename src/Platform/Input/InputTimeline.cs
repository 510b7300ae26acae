using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Input;

/// <summary>One scripted input event.</summary>
public sealed record InputEvent
{
    /// <summary>The frame (from 1) in whose input the event appears.</summary>
    public long Frame { get; init; }

    /// <summary>"down", "move", "up" for the pointer, "cancel" for a press ended without a release (the window lost focus); "key" for a key.</summary>
    public string Event { get; init; } = "";

    public float X { get; init; }

    public float Y { get; init; }

    public string? Key { get; init; }
}

/// <summary>
/// A script of input: pointer down, move and up at positions and keys at given frames, with the
/// seed, start scene and screen size the script was made for. The same file drives headless runs,
/// replays a recorded session and holds the level checker's solutions.
/// </summary>
public sealed record InputTimeline
{
    public int Version { get; init; } = 1;

    public int? Seed { get; init; }

    public string? Scene { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>Local time at which the recorded session started, so a replay sees the same clock.</summary>
    public DateTime? StartTime { get; init; }

    /// <summary>
    /// Whether a player closed and clicked the ads in the recorded session (a window) or the
    /// networks' stand-in viewer did (headless); a replay does the same. Absent in scripts not
    /// recorded: the host decides.
    /// </summary>
    public bool? PlayerPresent { get; init; }

    public List<InputEvent> Events { get; init; } = [];

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>Reads a timeline; a broken file raises <see cref="FormatException"/> saying what is wrong.</summary>
    public static InputTimeline Parse(string json, string source = "input timeline")
    {
        InputTimeline? timeline;
        try
        {
            timeline = JsonSerializer.Deserialize<InputTimeline>(json, Options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: not a valid input timeline: {e.Message}", e);
        }
        if (timeline is null) throw new FormatException($"{source}: empty input timeline");
        // "events": null reads as a null list, and a null item as a null event.
        if (timeline.Events is null) throw new FormatException($"{source}: events: expected an array of events, found null");
        for (int i = 0; i < timeline.Events.Count; i++)
        {
            var e = timeline.Events[i];
            string where = $"{source}: events[{i}]";
            if (e is null) throw new FormatException($"{where}: expected an event, found null");
            if (e.Frame < 1) throw new FormatException($"{where}: frame must be 1 or more, not {e.Frame}");
            switch (e.Event)
            {
                case "down" or "move" or "up" or "cancel":
                    if (!float.IsFinite(e.X) || !float.IsFinite(e.Y)) throw new FormatException($"{where}: pointer position must be finite");
                    break;
                case "key":
                    // TryParse also takes a number ("99"), which names no key the input state has.
                    if (e.Key is null || !Enum.TryParse<Key>(e.Key, ignoreCase: false, out var key) || !Enum.IsDefined(key))
                        throw new FormatException($"{where}: unknown key '{e.Key}' (known: {string.Join(", ", Enum.GetNames<Key>())})");
                    break;
                default:
                    throw new FormatException($"{where}: unknown event '{e.Event}' (use down, move, up, cancel or key)");
            }
            if (i > 0 && e.Frame < timeline.Events[i - 1].Frame)
                throw new FormatException($"{where}: frames must not go backwards ({e.Frame} after {timeline.Events[i - 1].Frame})");
        }
        if (timeline.ScreenWidth <= 0 || timeline.ScreenHeight <= 0)
            throw new FormatException($"{source}: screen size must be positive");
        return timeline;
    }

    /// <summary>Reads a timeline file; one that is missing or cannot be read raises <see cref="FormatException"/> too, with the reason.</summary>
    public static InputTimeline Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A mistyped --input is the commonest broken timeline: one line, not a stack trace.
            throw new FormatException($"{path}: cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }
}

/// <summary>Plays a timeline into the input state, scaled to the current screen size.</summary>
public sealed class ScriptedInputSource(InputTimeline timeline) : IInputSource
{
    private int _next;

    public int ScreenWidth { get; set; } = timeline.ScreenWidth;

    public int ScreenHeight { get; set; } = timeline.ScreenHeight;

    public bool IsFinished => _next >= timeline.Events.Count;

    public long LastFrame => timeline.Events.Count == 0 ? 0 : timeline.Events[^1].Frame;

    public void Poll(InputState state, long frame)
    {
        var events = timeline.Events;
        while (_next < events.Count && events[_next].Frame <= frame)
        {
            var e = events[_next++];
            // Positions are used exactly as recorded on a screen of the recorded size: a replay
            // must aim exactly as the session did, and scaling would round.
            var p = ScreenWidth == timeline.ScreenWidth && ScreenHeight == timeline.ScreenHeight
                ? new Vector2(e.X, e.Y)
                : new Vector2(e.X * ScreenWidth / timeline.ScreenWidth, e.Y * ScreenHeight / timeline.ScreenHeight);
            switch (e.Event)
            {
                case "down": state.PressPointer(p); break;
                case "move": state.SetPointer(p); break;
                case "up": state.ReleasePointer(p); break;
                case "cancel": state.CancelPointer(); break;
                case "key": state.PressKey(Enum.Parse<Key>(e.Key!)); break;
            }
        }
    }
}

/// <summary>Writes what a live input source does into a timeline, to replay a session later.</summary>
public sealed class RecordingInputSource(IInputSource inner, InputTimeline header) : IInputSource
{
    private readonly List<InputEvent> _events = [];
    private bool _wasHeld;
    private Vector2 _lastPosition = new(float.NaN, float.NaN);

    public void Poll(InputState state, long frame)
    {
        inner.Poll(state, frame);
        var p = state.PointerPosition;
        if (state.PointerDown || (!_wasHeld && state.PointerHeld))
            _events.Add(new InputEvent { Frame = frame, Event = "down", X = p.X, Y = p.Y });
        else if (state.PointerHeld && p != _lastPosition)
            _events.Add(new InputEvent { Frame = frame, Event = "move", X = p.X, Y = p.Y });
        if (state.PointerUp || (_wasHeld && !state.PointerHeld))
            _events.Add(new InputEvent { Frame = frame, Event = state.PointerCancelled ? "cancel" : "up", X = p.X, Y = p.Y });
        foreach (var key in Enum.GetValues<Key>())
            if (state.KeyDown(key)) _events.Add(new InputEvent { Frame = frame, Event = "key", Key = key.ToString() });
        _wasHeld = state.PointerHeld;
        _lastPosition = p;
    }

    public InputTimeline ToTimeline() => header with { Events = [.. _events] };
}
