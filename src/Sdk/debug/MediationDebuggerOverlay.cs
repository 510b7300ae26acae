using System.Globalization;
using Platform.Core;
using Platform.FrameLoop;
using Platform.Input;
using Platform.UI;
using static Nubo.debug.DebuggerTheme;

namespace Nubo.debug;

/// <summary>
/// The mediation debugger: a developer panel over the game with the placements, the "why no
/// ad?" timeline, the simulated networks, the latest analytics events and SDK log lines. F2
/// opens and closes it. While open it owns the pointer, so the game gets no input.
/// </summary>
/// <remarks>
/// It stays among the engine's overlays while closed, to hear F2. Its rows are rebuilt a few
/// times a second (or when what a tab lists changes), with every text already fitted; drawing
/// then only paints what was built and allocates nothing.
/// </remarks>
internal sealed class MediationDebuggerOverlay : IScreenOverlay
{
    public const float RefreshSeconds = 0.25f;

    /// <summary>Above every ad and notice: the debugger explains them.</summary>
    public const int DebuggerLayer = 1_000_000;

    private readonly Engine _engine;
    private readonly DebuggerContext _context;
    private readonly IDebuggerTab[] _tabs = [new PlacementsTab(), new DecisionsTab(), new NetworksTab(), new EventsTab(), new LogTab()];
    private readonly RowPages _pages = new();
    private readonly List<HitTarget> _targets = [];
    private readonly Action[] _selectTab;
    private readonly Action _close, _previous, _next;
    private List<DebugRow> _rows = [];
    private ITextMeasure _measure = ApproxTextMeasure.Instance;
    private IUiPainter? _painter;
    private DebuggerLayout _layout;
    private long? _builtVersion;
    private bool _dirty = true;
    private float _sinceRefresh;
    private string? _pressed;
    private string _pageText = "";

    public MediationDebuggerOverlay(Engine engine)
    {
        _engine = engine;
        var actions = new DebuggerActions(engine);
        // A shown ad would sit under the panel: step aside for it; F2 brings the panel back.
        actions.Shown += Hide;
        _context = new DebuggerContext(engine, actions);
        _selectTab = new Action[_tabs.Length];
        for (int i = 0; i < _tabs.Length; i++)
        {
            var tab = (DebuggerTab)i;
            _selectTab[i] = () => Select(tab);
        }
        _close = Hide;
        _previous = () => Turn(-1);
        _next = () => Turn(1);
    }

    public bool IsOpen { get; private set; }

    public DebuggerTab Tab { get; private set; }

    /// <summary>The log tab's tag filter; absent shows every tag.</summary>
    public string? LogTag
    {
        get => _context.LogTag;
        set
        {
            _context.LogTag = value;
            _dirty = true;
        }
    }

    public int Page => _pages.Current;

    public int PageCount => _pages.Count;

    /// <summary>The rows of the current tab as last built (all pages).</summary>
    public IReadOnlyList<DebugRow> Rows => _rows;

    public int Layer => DebuggerLayer;

    public bool OwnsPointer => IsOpen;

    public bool IsClosed => false;

    public void Show()
    {
        if (IsOpen) return;
        IsOpen = true;
        _dirty = true;
        Refresh();
    }

    public void Hide()
    {
        IsOpen = false;
        _pressed = null;
    }

    public void Toggle()
    {
        if (IsOpen) Hide();
        else Show();
    }

    public void Select(DebuggerTab tab)
    {
        Tab = tab;
        _pages.First();
        _dirty = true;
        if (IsOpen) Refresh();
    }

    /// <summary>Builds the rows now if they are due: after a change, a refresh period, or a new canvas.</summary>
    public void Refresh()
    {
        _sinceRefresh = 0;
        var layout = DebuggerLayout.For(_engine.Canvas.Size);
        var tab = _tabs[(int)Tab];
        long? version = tab.Version(_context);
        if (!_dirty && version is not null && version == _builtVersion && layout == _layout) return;
        _layout = layout;
        _builtVersion = version;
        _dirty = false;
        var builder = new RowBuilder(_measure, layout.Content.Width);
        tab.Build(builder, _context);
        _rows = builder.Rows;
        _pages.Paginate(_rows, layout.Content.Height);
        _pageText = "page " + (_pages.Current + 1).ToString(CultureInfo.InvariantCulture) + " of " + _pages.Count.ToString(CultureInfo.InvariantCulture) + " · F2 closes";
        CollectTargets();
    }

    public void HandlePointer(InputState input, UiCanvas canvas)
    {
        if (!IsOpen) return;
        var at = canvas.ToReference(input.PointerPosition);
        if (input.PointerDown) _pressed = HitAt(at.X, at.Y)?.Id;
        if (!input.PointerUp) return;
        var hit = HitAt(at.X, at.Y);
        string? pressed = _pressed;
        _pressed = null;
        if (hit is null || hit.Value.Id != pressed) return;
        hit.Value.OnPress();
        _dirty = true;
        if (IsOpen) Refresh();
    }

    public void Update(float deltaSeconds)
    {
        if (_engine.Input.KeyDown(Key.F2)) Toggle();
        if (!IsOpen) return;
        _sinceRefresh += deltaSeconds;
        if (_sinceRefresh >= RefreshSeconds || _dirty) Refresh();
    }

    public void Draw(IUiPainter painter, UiCanvas canvas)
    {
        if (!ReferenceEquals(painter, _painter))
        {
            // Fit texts with the painter that draws them from the next build on.
            _painter = painter;
            _measure = new PainterTextMeasure(painter);
            _dirty = true;
        }
        if (!IsOpen) return;
        var size = canvas.Size;
        var l = _layout;
        painter.FillRect(new UiRect(0, 0, size.X, size.Y), Backdrop);
        painter.FillRect(l.Card, Card, Corner);
        painter.StrokeRect(l.Card, CardEdge, 2, Corner);
        painter.Text("Mediation debugger", l.Title with { Width = l.Title.Width - 80 }, TitleSize, DebuggerTheme.Text, TextAlign.Left);
        for (int i = 0; i < _targets.Count; i++) DrawTarget(painter, _targets[i]);
        DrawRows(painter);
        painter.Text(_pageText, l.Footer, SmallSize, Dim);
    }

    private void DrawRows(IUiPainter painter)
    {
        var content = _layout.Content;
        var (start, end) = _pages.Range(_rows.Count);
        float y = content.Y;
        for (int r = start; r < end; r++)
        {
            var row = _rows[r];
            if (row.Band is { } band) painter.FillRect(new UiRect(content.X - 8, y, content.Width + 16, row.Height), band, 6);
            var cells = row.Cells;
            for (int c = 0; c < cells.Count; c++)
            {
                var cell = cells[c];
                painter.Text(cell.Text, new UiRect(content.X + cell.X, y, cell.Width, row.Height), cell.FontSize, cell.Color, cell.Align);
            }
            y += row.Height;
        }
    }

    private static void DrawTarget(IUiPainter painter, HitTarget target)
    {
        painter.FillRect(target.Rect, target.Active ? ButtonActive : DebuggerTheme.Button, ButtonCorner);
        if (target.Label == "×") painter.Icon("close", target.Rect with { X = target.Rect.X + 14, Y = target.Rect.Y + 14, Width = target.Rect.Width - 28, Height = target.Rect.Height - 28 }, DebuggerTheme.Text);
        else painter.Text(target.Label, target.Rect, target.FontSize, target.Enabled ? DebuggerTheme.Text : Dim);
    }

    private void Turn(int by)
    {
        if (by < 0) _pages.Previous();
        else _pages.Next();
        _dirty = true;
    }

    // Every button of the chrome and of the page shown, with where it is on the canvas.
    private void CollectTargets()
    {
        _targets.Clear();
        var l = _layout;
        _targets.Add(new HitTarget("close", "×", l.CloseButton, _close, SmallSize));
        for (int i = 0; i < _tabs.Length; i++)
            _targets.Add(new HitTarget("tab:" + _tabs[i].Title, _tabs[i].Title, l.Tab(i, _tabs.Length), _selectTab[i], SmallSize + 1, Active: i == (int)Tab));
        _targets.Add(new HitTarget("prev", "◀ previous", l.PreviousButton, _previous, SmallSize, Enabled: _pages.Current > 0));
        _targets.Add(new HitTarget("next", "next ▶", l.NextButton, _next, SmallSize, Enabled: _pages.Current + 1 < _pages.Count));
        var content = l.Content;
        var (start, end) = _pages.Range(_rows.Count);
        float y = content.Y;
        for (int r = start; r < end; r++)
        {
            var row = _rows[r];
            foreach (var b in row.Buttons)
                _targets.Add(new HitTarget(b.Id, b.Label, new UiRect(content.X + b.X, y + 6, b.Width, row.Height - 12), b.OnPress, SmallSize, Active: b.Active));
            y += row.Height;
        }
    }

    private HitTarget? HitAt(float x, float y)
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (t.Enabled && x >= t.Rect.X && x <= t.Rect.Right && y >= t.Rect.Y && y <= t.Rect.Bottom) return t;
        }
        return null;
    }

    /// <summary>A button as drawn: where it is, what it says, what it does.</summary>
    internal readonly record struct HitTarget(string Id, string Label, UiRect Rect, Action OnPress, float FontSize, bool Active = false, bool Enabled = true);

    /// <summary>The buttons of the page shown, chrome included (tests press them by id).</summary>
    internal IReadOnlyList<HitTarget> Targets => _targets;
}
