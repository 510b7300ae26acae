/*
 * Shows the analytics events in one or two rows each. Version does the fetching and leaves the
 * list in a field that Build only reads, so Version has to run before Build or the rows come from
 * an older list.
 */
using System.Globalization;
using Platform.Native;
using static Nubo.debug.DebuggerTheme;

namespace Nubo.debug;

/// <summary>The last analytics events the native host received, newest first, with their parameters.</summary>
internal sealed class EventsTab : IDebuggerTab
{
    private const float NameX = 150;
    private List<AnalyticsEvent> _events = [];
    private AnalyticsEvent? _newest;
    private int _count;
    private long _version;

    public string Title => "Events";

    public long? Version(DebuggerContext context)
    {
        _events = MediationModel.Events(context.Engine);
        var newest = _events.Count == 0 ? null : _events[0];
        // Once the list is full its count stands still, so the newest event's identity is compared
        // as well; that works only while the model hands out the same object for the same event.
        if (!ReferenceEquals(newest, _newest) || _events.Count != _count)
        {
            _newest = newest;
            _count = _events.Count;
            _version++;
        }
        return _version;
    }

    public void Build(RowBuilder rows, DebuggerContext context)
    {
        rows.Row().Cell("The last " + MediationModel.EventCount.ToString(CultureInfo.InvariantCulture) + " analytics events, newest first (all of them are in analytics.jsonl).", 0, 0, Dim, SmallSize);
        if (_events.Count == 0) rows.Row().Cell("No event yet.", 0, 0, Warn);
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            var band = i % 2 == 0 ? Section : (Platform.Core.Color?)null;
            rows.Row(RowHeight, band)
                .Cell(e.Time.ToString("HH:mm:ss", CultureInfo.InvariantCulture), 8, NameX - 16, Dim)
                .Cell(e.Name ?? "(no name)", NameX, 0, Text);
            // An event without parameters ends here with one row, which is not tied to the next
            // event.
            if (string.IsNullOrEmpty(e.Param)) continue;
            rows.KeepWithNext().Row(SmallRowHeight, band).Cell(AppKeyScrub.Text(SdkSession.Of(context.Engine), e.Param), NameX, 0, Dim, SmallSize);
        }
    }
}
