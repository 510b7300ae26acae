/*
 * Builds the text of a device's event log for tests, through chained calls that each return the
 * same object. The level, session and ad helpers go through Event, which numbers and times a line
 * and passes it to Raw; Raw appends it and moves the clock. WriteTo saves what has been gathered
 * so far.
 */
using System.Text;
using System.Text.Json;

namespace Insights.Tests;

/// <summary>
/// A device's analytics.jsonl written as the desktop host writes it, one event a line, numbered
/// from 1; each event one second after the last unless told its time.
/// </summary>
internal sealed class DeviceFile
{
    private readonly StringBuilder _text = new();
    private long _nextId = 1;

    public DeviceFile(DateTimeOffset start) => Clock = start;

    /// <summary>
    /// Set it between calls to place the next event, for example on another day; later ones go on
    /// from there.
    /// </summary>
    public DateTimeOffset Clock { get; set; }

    public int Lines { get; private set; }

    public string Text => _text.ToString();

    public DeviceFile Event(string name, string param = "reporter,unity", string vendor = "umeng", bool withId = true)
    {
        var line = new Dictionary<string, object>();
        if (withId) line["id"] = _nextId;
        // The number is used up even when it is not written: after one event without an id, the
        // next one carries id 2. Raw lines use up none.
        _nextId++;
        line["time"] = Clock.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture);
        line["vendor"] = vendor;
        line["name"] = name;
        line["param"] = param;
        return Raw(JsonSerializer.Serialize(line));
    }

    /// <summary>A line as given, '\n' added.</summary>
    public DeviceFile Raw(string line)
    {
        _text.Append(line).Append('\n');
        Lines++;
        Clock = Clock.AddSeconds(1);
        return this;
    }

    public DeviceFile Session(string version, string app = "com.example.cube") =>
        Event("session_start", $"app,{app}|version,{version}|channel,desktop", vendor: "host");

    /// <summary>
    /// Writes two events, so ids and clock move on by two. The game_status value tells the outcomes
    /// apart: 0 for a start, 1 for a win, -1 for a loss.
    /// </summary>
    public DeviceFile LevelStart(int level) => Event("um_plus_game_level", $"reporter,unity|game_level,{level}|game_status,0|game_duration,0|game_user_level,0").Event($"level{level}_enter");

    public DeviceFile LevelWin(int level, int ms) => Event("um_plus_game_level", $"reporter,unity|game_level,{level}|game_status,1|game_duration,{ms}|game_user_level,0").Event($"level{level}_success");

    public DeviceFile LevelLoss(int level, int ms) => Event("um_plus_game_level", $"reporter,unity|game_level,{level}|game_status,-1|game_duration,{ms}|game_user_level,0").Event($"level{level}_fail");

    /// <summary>
    /// Without a value the event-value field is left out altogether, not written blank.
    /// </summary>
    public DeviceFile Ad(string network, string type, string unit, string step, string? value = null) =>
        Event($"{network}-{type}", $"reporter,unity|ad-id,{unit}|event-name,{step}" + (value is null ? "" : $"|event-value,{value}"));

    public void WriteTo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, Text);
    }
}
