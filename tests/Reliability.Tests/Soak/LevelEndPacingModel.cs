using System.Text.Json;

namespace Reliability.Tests.Soak;

/// <summary>What the level-end rules let happen after a won level's "iner_arrive".</summary>
internal enum PacingGate
{
    /// <summary>The level is below the lowest one that may end with an ad.</summary>
    BelowLowestLevel,
    /// <summary>The interval countdown is not yet down to its last level.</summary>
    Countdown,
    /// <summary>An ad was shown less than the cooling time ago.</summary>
    Cooling,
    /// <summary>An ad is due: the SDK shows it when one is loaded, otherwise starts a load.</summary>
    Due,
}

/// <summary>
/// The level-end ad rules, written down again from what they promise rather than from the SDK's
/// code: from the lowest level on, a countdown kept in the preferences lets one eligible level end
/// in every "interval" ask for an ad; an ad shown less than the cooling time ago (on the game's
/// clock, counted in this run only) makes the next eligible level end ask again; a level end that
/// asked and got no ad shown leaves the countdown where the ask took it.
/// </summary>
internal sealed class LevelEndPacingModel
{
    private readonly int _lowest;
    private readonly int _interval;
    private readonly int _coolingSeconds;
    private bool _coolingCheckedThisRun;
    private long _lastShowTicks;

    /// <param name="countdown">The countdown as stored when the run starts; -1 when none is.</param>
    public LevelEndPacingModel(int lowest, int interval, int coolingSeconds, int countdown)
    {
        _lowest = lowest;
        _interval = interval;
        _coolingSeconds = coolingSeconds;
        Countdown = countdown;
    }

    /// <summary>The shipped rules of one placement, read from the global configuration text.</summary>
    public static LevelEndPacingModel FromGlobalConfig(string gbcfg, string placement, int countdown)
    {
        using var doc = JsonDocument.Parse(gbcfg);
        int Read(string suffix) =>
            doc.RootElement.TryGetProperty($"advertparam_{placement}_{suffix}", out var v)
                ? int.Parse(v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText(), System.Globalization.CultureInfo.InvariantCulture)
                : 0;
        return new LevelEndPacingModel(Read("lowerlevel"), Read("levelinterval"), Read("levelcoolingtime"), countdown);
    }

    /// <summary>The countdown the preferences must hold now (-1: none stored yet).</summary>
    public int Countdown { get; private set; }

    public int Interval => _interval;

    public int CoolingSeconds => _coolingSeconds;

    /// <summary>The ticks of the last level-end ad of this run; 0 before the first.</summary>
    public long LastShowTicks => _lastShowTicks;

    /// <summary>A new run of the game: the cooling is counted afresh, the countdown is what was stored.</summary>
    public void NewRun()
    {
        _coolingCheckedThisRun = false;
        _lastShowTicks = 0;
    }

    /// <summary>Decides a won level's end at <paramref name="ticks"/> and moves the countdown as the rules say for every gate but the last.</summary>
    public PacingGate LevelWon(int level, long ticks)
    {
        if (level < _lowest) return PacingGate.BelowLowestLevel;
        int left = Countdown - 1;
        if (left > 0)
        {
            Countdown = left;
            return PacingGate.Countdown;
        }
        if (!Cooled(ticks))
        {
            // The next eligible level end asks again.
            Countdown = 1;
            return PacingGate.Cooling;
        }
        Countdown = left;
        return PacingGate.Due;
    }

    /// <summary>After <see cref="PacingGate.Due"/>: whether the ad was shown.</summary>
    public void Asked(bool shown, long ticks)
    {
        if (!shown) return;
        Countdown = _interval;
        _lastShowTicks = ticks;
    }

    private bool Cooled(long ticks)
    {
        if (_coolingSeconds <= 0) return true;
        if (!_coolingCheckedThisRun)
        {
            _coolingCheckedThisRun = true;
            return true;
        }
        if (_lastShowTicks == 0) return true;
        return (ticks - _lastShowTicks) / TimeSpan.TicksPerSecond > _coolingSeconds;
    }
}
