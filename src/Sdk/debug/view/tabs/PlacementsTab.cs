/*
 * Draws each placement as a block of rows: name and buttons, settings, pacing if it has any, its
 * controllers and errors. Build takes a fresh list from MediationModel, writes a summary line and
 * hands each entry to Placement, which calls Controller per ad source. The small text helpers at
 * the end word the limits. Only current placements get buttons, and these act through
 * DebuggerActions by position name.
 */
using System.Globalization;
using Platform.Core;
using static Nubo.debug.DebuggerTheme;

namespace Nubo.debug;

/// <summary>
/// Every placement of the current and backup tables: type, show strategy, switch, launch gate,
/// pacing, and per controller its network, unit id, state, load age against "loadSecond", show
/// count against "showTimes" and last error. Current placements have load, show and close buttons.
/// </summary>
internal sealed class PlacementsTab : IDebuggerTab
{
    // Controller columns, from the content's left edge.
    private const float NetworkX = 24, UnitX = 130, StateX = 440, AgeX = 560, ShowsX = 770;

    public string Title => "Placements";

    /// <summary>
    /// Null, so the tab is rebuilt at every refresh and load ages and cooling times keep moving.
    /// </summary>
    public long? Version(DebuggerContext context) => null;

    public void Build(RowBuilder rows, DebuggerContext context)
    {
        var placements = MediationModel.Placements(context.Engine);
        rows.Row().Cell(Overview(placements), 0, 0, Dim, SmallSize);
        if (placements.Count == 0)
        {
            // An empty list has two causes, told apart by whether the SDK has been initialised.
            rows.Row().Cell(NUBOManager.m_ifInit ? "The ad configuration built no placement." : "The SDK has not started: no ad manager yet.", 0, 0, Warn);
            return;
        }
        bool backupHeader = false;
        foreach (var placement in placements)
        {
            // The header is written once, before the first backup entry. Nothing is sorted here,
            // so the list has to bring the current placements first. The header is tied to the
            // block below it and cannot end a page alone.
            if (placement.Table == PlacementTable.Backup && !backupHeader)
            {
                backupHeader = true;
                rows.Row(RowHeight + 16).Cell("Backup table: replaced by the remote configuration, kept alive, never looked up", 0, 0, Warn, SmallSize).KeepWithNext();
            }
            Placement(rows, placement, context.Actions);
        }
    }

    private static string Overview(List<PlacementInfo> placements)
    {
        // Whatever is not backup counts as current: 7 placements with 2 backup read "5 current, 2
        // backup".
        int backup = placements.Count(p => p.Table == PlacementTable.Backup);
        string started = NUBOManager.m_ifInit ? "SDK started" : "SDK not started";
        return started + " · level " + Num(NUBOManager.m_levelNum) + " · run " + Num(NUBOUtil.AppRunCount)
            + " · " + Num(placements.Count - backup) + " current, " + Num(backup) + " backup"
            + (NUBOManager.m_ifDebug ? " · debug (test units)" : "");
    }

    private static void Placement(RowBuilder rows, PlacementInfo p, DebuggerActions actions)
    {
        // Remembers where the block starts, so that its rows can be tied together once their
        // number is known.
        int first = rows.Rows.Count;
        rows.Row(ButtonRowHeight, Section);
        float buttons = rows.Width - 8;
        if (p.Table == PlacementTable.Current)
        {
            string position = p.Position;
            // Buttons are placed from right to left, so the calls run in reverse of the reading
            // order Load, Show, Close. Each call returns the right edge for the next one, 12 units
            // left of the button just placed.
            buttons = rows.ButtonLeftOf(buttons, "close:" + position, "Close", () => actions.Close(position));
            buttons = rows.ButtonLeftOf(buttons, "show:" + position, "Show", () => actions.Show(position));
            buttons = rows.ButtonLeftOf(buttons, "load:" + position, "Load", () => actions.Load(position));
        }
        // Comes after the buttons because their left edge limits the name; without buttons the
        // name may run almost to the right edge.
        rows.Cell(p.Position, 12, buttons - 12, Accent, BodySize + 2);

        rows.Row(SmallRowHeight)
            .Cell(p.TypeName + " · " + p.StrategyName, NetworkX, 320, Text, SmallSize)
            .Cell(p.SwitchedOn ? "on" : "switched off", 360, 170, p.SwitchedOn ? Good : Bad, SmallSize)
            .Cell(Launch(p), 540, 0, p.LaunchGatePasses ? Dim : Bad, SmallSize);

        if (p.Pacing is { } pacing)
        {
            // Turns to the warning colour while cooling time is left or the stored countdown is
            // above 1; a countdown of 1 or less does not count as waiting.
            rows.Row(SmallRowHeight)
                .Cell("pacing", NetworkX, 110, Dim, SmallSize)
                .Cell(Pacing(pacing), 140, 0, pacing.CoolingLeftSeconds > 0 || pacing.StoredCountdown > 1 ? Warn : Text, SmallSize);
        }

        if (p.Controllers.Count == 0)
        {
            rows.Row().Cell("no controller: every \"adList\" entry was refused, or none is given", NetworkX, 0, Bad, SmallSize);
        }
        else
        {
            rows.Row(SmallRowHeight)
                .Cell("network", NetworkX, UnitX - NetworkX, Dim, SmallSize)
                .Cell("unit id", UnitX, StateX - UnitX, Dim, SmallSize)
                .Cell("state", StateX, AgeX - StateX, Dim, SmallSize)
                .Cell("age / loadSecond", AgeX, ShowsX - AgeX, Dim, SmallSize)
                .Cell("shows / showTimes", ShowsX, 0, Dim, SmallSize);
            foreach (var c in p.Controllers) Controller(rows, c);
        }
        // The placement's error is shown only when no controller row has shown its own. All is
        // true for an empty list, so a placement without controllers still shows its error.
        if (p.LastError is { Length: > 0 } error && p.Controllers.All(c => c.LastError is null))
            rows.Row(SmallRowHeight).Cell("last error: " + error, NetworkX, 0, Bad, SmallSize);
        // A placement is read as a block: a page breaks before it, not inside it (unless it fills one).
        for (int i = first; i < rows.Rows.Count; i++) rows.Rows[i].KeepWithNext = true;
        // This gap row is added after the loop and stays untied, which ends the group. Were it
        // tied too, consecutive placements would form one group and pages could no longer break
        // between them.
        rows.Row(14);
    }

    private static void Controller(RowBuilder rows, ControllerInfo c)
    {
        bool expired = c.Standing == ControllerStanding.Expired;
        rows.Row()
            .Cell(c.Network, NetworkX, UnitX - NetworkX - 8, Text)
            .Cell(c.UnitId ?? "(no adid)", UnitX, StateX - UnitX - 12, c.UnitId is null ? Bad : Text, keepEnd: true)
            .Cell(c.Standing.Text(), StateX, AgeX - StateX - 8, For(c.Standing))
            .Cell(Age(c), AgeX, ShowsX - AgeX - 8, expired ? Bad : Text)
            .Cell(Shows(c), ShowsX, 0, Text);
        if (c.LastError is { Length: > 0 } error) rows.Row(SmallRowHeight).Cell("last error: " + error, UnitX, 0, Bad, SmallSize);
    }

    /// <summary>
    /// A gate of 3 in the second run reads "from run 3 · now run 2". The row's colour comes from
    /// LaunchGatePasses, not from comparing these numbers.
    /// </summary>
    private static string Launch(PlacementInfo p) =>
        p.LaunchGate <= 0 ? "no launch gate" : "from run " + Num(p.LaunchGate) + " · now run " + Num(p.RunCount);

    private static string Pacing(PacingState s)
    {
        // With 60 seconds of cooling this gives "cooling 60 s · 25 s left" while time remains,
        // "cooling 60 s · cooled" when it has run out after a show in this launch, and plain
        // "cooling 60 s" when nothing has been shown since launch.
        string cooling = s.CoolingSeconds <= 0 ? "no cooling"
            : "cooling " + Num(s.CoolingSeconds) + " s" + (s.CoolingLeftSeconds > 0 ? " · " + Num(s.CoolingLeftSeconds) + " s left" : s.ShownSinceLaunch ? " · cooled" : "");
        // A negative value stands for a countdown that was not stored; 0 is a real one.
        string countdown = s.StoredCountdown < 0 ? "countdown not stored" : "countdown " + Num(s.StoredCountdown);
        return "lowest level " + Num(s.LowestLevel) + " · interval " + Num(s.Interval) + " · " + countdown + " · " + cooling;
    }

    private static string Age(ControllerInfo c)
    {
        // An ad loaded 12 seconds ago with a limit of 3600 reads "12 s / 3600 s". No age gives
        // "never", and a limit that is absent, 0 or negative gives "no limit".
        string age = c.AgeSeconds is { } a ? Num(a) + " s" : "never";
        return age + " / " + (c.HasLimits && c.LoadSecond > 0 ? Num(c.LoadSecond) + " s" : "no limit");
    }

    /// <summary>
    /// Two shows out of five read "2 / 5"; the limit follows the same rule as in Age.
    /// </summary>
    private static string Shows(ControllerInfo c) =>
        Num(c.ShowCount) + " / " + (c.HasLimits && c.ShowTimes > 0 ? Num(c.ShowTimes) : "no limit");

    private static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);
}
