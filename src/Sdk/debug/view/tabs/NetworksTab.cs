/*
 * Shows each simulated network as a block: a header with fill rate buttons, a line of settings,
 * and a table of the units asked for so far. Build reads the networks afresh from MediationModel
 * and keeps nothing itself. A button goes through DebuggerActions.SetFillRate to the engine's ads,
 * and its effect appears at the next rebuild.
 */
using System.Collections.Immutable;
using System.Globalization;
using Platform.Ads;
using static Nubo.debug.DebuggerTheme;

namespace Nubo.debug;

/// <summary>The simulated networks: whether each started, its app id, its units, and buttons that change its fill rate live.</summary>
internal sealed class NetworksTab : IDebuggerTab
{
    /// <summary>
    /// Left edges of the unit table's columns. A column's width is the distance to the next edge
    /// less a small gap: the unit id gets 380 - 24 - 12 = 344.
    /// </summary>
    private const float UnitX = 24, FormatX = 380, StateX = 540, FillX = 670, CountsX = 770;

    /// <summary>The fill rates a button sets; absent goes back to the settings.</summary>
    private static readonly ImmutableArray<(string Label, double? Rate)> Rates = [("0%", 0), ("25%", 0.25), ("50%", 0.5), ("100%", 1), ("settings", null)];

    public string Title => "Networks";

    /// <summary>
    /// Null asks for a rebuild at every refresh, which brings in new unit states and counts without
    /// tracking them.
    /// </summary>
    public long? Version(DebuggerContext context) => null;

    public void Build(RowBuilder rows, DebuggerContext context)
    {
        rows.Row().Cell("A fill rate set here holds for all units of the network until \"settings\".", 0, 0, Dim, SmallSize);
        foreach (var network in MediationModel.Networks(context.Engine)) Network(rows, network, context.Actions);
    }

    private static void Network(RowBuilder rows, NetworkInfo n, DebuggerActions actions)
    {
        rows.Row(ButtonRowHeight, Section)
            .Cell(n.Name, 12, 170, Accent, BodySize + 2)
            .Cell(n.Initialized ? "started" : "not started", 190, 170, n.Initialized ? Good : Warn, SmallSize);
        float x = 380;
        foreach (var (label, rate) in Rates)
        {
            // The press handler runs long after this loop, so it captures the name and this
            // round's own rate.
            string name = n.Name;
            // A rate of 0 is an override like any other, while null removes it. Both sides may be
            // null, so "settings" is lit when there is no override; an override of 0.3 would light
            // no button.
            x = rows.ButtonAt(x, "fill:" + name + ":" + label, label, () => actions.SetFillRate(name, rate), active: n.FillRateOverride == rate);
        }
        rows.Row(SmallRowHeight)
            .Cell("app id " + (n.AppId ?? "(not in the ad configuration)"), UnitX, 560, Dim, SmallSize)
            .Cell(n.FillRateOverride is { } r ? "fill rate set to " + Percent(r) : "fill rates from the settings", 600, 0, n.FillRateOverride is null ? Dim : Warn, SmallSize);
        if (n.Units.Count == 0)
        {
            rows.Row(SmallRowHeight).Cell("no unit asked for yet", UnitX, 0, Dim, SmallSize);
        }
        else
        {
            rows.Row(SmallRowHeight)
                .Cell("unit", UnitX, FormatX - UnitX, Dim, SmallSize)
                .Cell("format", FormatX, StateX - FormatX, Dim, SmallSize)
                .Cell("state", StateX, FillX - StateX, Dim, SmallSize)
                .Cell("fill", FillX, CountsX - FillX, Dim, SmallSize)
                .Cell("loads/fills/shows", CountsX, 0, Dim, SmallSize);
            foreach (var unit in n.Units) Unit(rows, unit);
        }
        // An empty row serves as the gap before the next network.
        rows.Row(14);
    }

    /// <summary>
    /// Unit ids lose their start rather than their end when too long, as the end tells them apart.
    /// </summary>
    private static void Unit(RowBuilder rows, AdUnitStatus u) => rows.Row()
        .Cell(u.UnitId, UnitX, FormatX - UnitX - 12, Text, keepEnd: true)
        .Cell(Format(u.Format), FormatX, StateX - FormatX - 8, Text)
        .Cell(State(u.State), StateX, FillX - StateX - 8, Color(u.State))
        .Cell(Percent(u.FillRate), FillX, CountsX - FillX - 8, Text)
        .Cell(Count(u.Loads) + " / " + Count(u.Fills) + " / " + Count(u.Shows), CountsX, 0, Text);

    /// <summary>
    /// Any format other than the two named is written as rewarded, so a new one needs its own case.
    /// </summary>
    private static string Format(AdFormat format) => format switch
    {
        AdFormat.Banner => "banner",
        AdFormat.Interstitial => "interstitial",
        _ => "rewarded",
    };

    /// <summary>
    /// Failed is not named here and reaches "no fill" through the default, as any state added later
    /// would.
    /// </summary>
    private static string State(AdUnitState state) => state switch
    {
        AdUnitState.Idle => "idle",
        AdUnitState.Loading => "loading",
        AdUnitState.Loaded => "loaded",
        AdUnitState.Showing => "showing",
        _ => "no fill",
    };

    /// <summary>
    /// The type is written in full because Color alone names this method inside the class.
    /// </summary>
    private static Platform.Core.Color Color(AdUnitState state) => state switch
    {
        AdUnitState.Loaded or AdUnitState.Showing => Good,
        AdUnitState.Loading => Warn,
        AdUnitState.Failed => Bad,
        _ => Dim,
    };

    /// <summary>
    /// Takes a share from 0 to 1 and rounds to whole percents: 0.25 gives "25%", 0.333 gives "33%".
    /// </summary>
    private static string Percent(double rate) => (rate * 100).ToString("0", CultureInfo.InvariantCulture) + "%";

    private static string Count(int value) => value.ToString(CultureInfo.InvariantCulture);
}
