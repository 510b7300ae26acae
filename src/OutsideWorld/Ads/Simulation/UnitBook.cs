/*
 * Keeps one entry per pair of unit id and ad format, with its state and its counts of loads, fills
 * and shows. The recording methods reach their entry through Find, which adds a missing one, so no
 * unit has to be registered first. Snapshot turns the entries into status rows for a reader.
 * Nothing here takes a lock, so callers must already hold the network's.
 */
using OutsideWorld.Ads.Settings;
using Platform.Ads;

namespace OutsideWorld.Ads.Simulation;

/// <summary>A network's record of its ad units, for the inspector. Guarded by the network's lock.</summary>
internal sealed class UnitBook(NetworkSimSettings settings)
{
    private readonly List<Entry> _entries = [];

    private sealed class Entry(string unitId, AdFormat format)
    {
        public string UnitId { get; } = unitId;
        public AdFormat Format { get; } = format;
        public AdUnitState State { get; set; }
        public int Loads { get; set; }
        public int Fills { get; set; }
        public int Shows { get; set; }
    }

    public void Note(string unitId, AdFormat format) => Find(unitId, format);

    public void Loading(string unitId, AdFormat format)
    {
        var e = Find(unitId, format);
        e.Loads++;
        e.State = AdUnitState.Loading;
    }

    public void Loaded(string unitId, AdFormat format, bool filled)
    {
        var e = Find(unitId, format);
        if (filled) e.Fills++;
        // An ad on screen stays "showing" while its next one loads.
        if (e.State != AdUnitState.Showing) e.State = filled ? AdUnitState.Loaded : AdUnitState.Failed;
    }

    public void Showing(string unitId, AdFormat format)
    {
        var e = Find(unitId, format);
        e.Shows++;
        e.State = AdUnitState.Showing;
    }

    public void Set(string unitId, AdFormat format, AdUnitState state) => Find(unitId, format).State = state;

    /// <summary>
    /// A given fillOverride stands in for the fill rate of every unit; with null, each rate is
    /// resolved from the settings at the time of the call.
    /// </summary>
    public IReadOnlyList<AdUnitStatus> Snapshot(double? fillOverride) =>
        [.. _entries.Select(e => new AdUnitStatus(e.UnitId, e.Format, e.State,
            fillOverride ?? settings.Resolve(e.UnitId, e.Format).FillRate, e.Loads, e.Fills, e.Shows))];

    /// <summary>
    /// The same id under two formats gets two entries.
    /// </summary>
    private Entry Find(string unitId, AdFormat format)
    {
        foreach (var e in _entries)
            if (e.UnitId == unitId && e.Format == format) return e;
        var entry = new Entry(unitId, format);
        _entries.Add(entry);
        return entry;
    }
}
