using System.Numerics;
using OutsideWorld.Ads.Settings;
using Platform.Core;
using Platform.UI;

namespace OutsideWorld.Ads.Overlays;

/// <summary>
/// A banner strip at a screen edge. It does not own the pointer: the game keeps its input,
/// and a click on the strip (a press and a release on it while no full-screen ad has the
/// pointer) is the banner's click.
/// </summary>
internal sealed class BannerOverlay : AdOverlay
{
    private readonly AdScreen _screen;
    private readonly AdTheme _theme;
    private readonly string _title;
    private readonly BannerDimensions _size;
    private readonly ViewerScript _viewer;
    private readonly Action _clicked;
    private readonly Action? _closeTapped;
    private readonly PointerGesture _gesture = new();
    private bool _viewerClicked;
    private bool _viewerClosed;

    /// <param name="closeTapped">Set for a banner with a close button: what a tap on it does.</param>
    public BannerOverlay(AdScreen screen, AdTheme theme, string unitId, BannerDimensions size, BannerSlot slot, ViewerScript viewer, Action clicked, Action? closeTapped = null)
    {
        _screen = screen;
        _theme = theme;
        // Made once: the strip is drawn every frame of play.
        _title = $"{theme.Network} test banner";
        UnitId = unitId;
        _size = size;
        Slot = slot;
        _viewer = viewer;
        _clicked = clicked;
        _closeTapped = closeTapped;
    }

    public string UnitId { get; }

    /// <summary>Where the strip sits; a network may move it.</summary>
    public BannerSlot Slot { get; set; }

    /// <summary>Seconds the banner has been on screen.</summary>
    public double ShownSeconds { get; private set; }

    public override bool OwnsPointer => false;

    public bool HasCloseButton => _closeTapped is not null;

    public UiRect Bounds(UiCanvas canvas) => _size.Place(Slot, canvas);

    /// <summary>The strip the banner covers at the top or bottom edge; none in the middle of the screen.</summary>
    public override UiRect? EdgeStrip(UiCanvas canvas) => Slot.Edge == BannerEdge.Middle ? null : Bounds(canvas);

    public UiRect CloseRect(UiCanvas canvas)
    {
        var b = Bounds(canvas);
        float s = b.Height * 0.42f;
        return new UiRect(b.Right - s - b.Height * 0.14f, b.Y + b.Height * 0.12f, s, s);
    }

    public override void Update(float deltaSeconds)
    {
        ShownSeconds += deltaSeconds;
        var input = _screen.Input;
        // Only a press or a release can make a click: other frames build nothing (a banner is up all through play).
        if (!input.PointerCaptured && (input.PointerDown || input.PointerUp))
        {
            var canvas = _screen.Canvas;
            var clicked = _gesture.Track(input, canvas.ToReference(input.PointerPosition), (Banner: this, Canvas: canvas), static (s, p) => s.Banner.RegionAt(p, s.Canvas));
            if (clicked == AdRegion.Close) _closeTapped?.Invoke();
            else if (clicked == AdRegion.Body) _clicked();
        }
        if (_screen.PlayerPresent) return;
        if (_viewer.ClickSeconds is { } click && !_viewerClicked && ShownSeconds + 1e-6 >= click)
        {
            _viewerClicked = true;
            _clicked();
        }
        if (_closeTapped is not null && _viewer.CloseEarlySeconds is { } close && !_viewerClosed && ShownSeconds + 1e-6 >= close)
        {
            _viewerClosed = true;
            _closeTapped();
        }
    }

    public override void Draw(IUiPainter painter, UiCanvas canvas)
    {
        var b = Bounds(canvas);
        float h = b.Height;
        painter.FillRect(b, _theme.Primary);
        // A thin rule on the side that faces the game.
        float ruleY = Slot.Edge == BannerEdge.Top ? b.Bottom - 4 : b.Y;
        painter.FillRect(new UiRect(b.X, ruleY, b.Width, 4), _theme.Primary.Scaled(0.7f));

        float pad = h * 0.16f;
        var badge = new UiRect(b.X + pad, b.Y + (h - h * 0.4f) / 2, h * 0.4f * 2.5f, h * 0.4f);
        AdPainting.TestBadge(painter, badge, _theme, _screen.Texts);

        float textX = badge.Right + pad;
        float rightSpace = HasCloseButton ? h * 0.7f : h * 0.55f;
        float textW = Math.Max(0, b.Right - rightSpace - textX);
        AdPainting.FittedText(painter, _title, new UiRect(textX, b.Y + h * 0.12f, textW, h * 0.42f), h * 0.3f, _theme.OnPrimary, TextAlign.Left);
        AdPainting.FittedText(painter, UnitId, new UiRect(textX, b.Y + h * 0.52f, textW, h * 0.34f), h * 0.21f, _theme.OnPrimary.WithAlpha(0.82f), TextAlign.Left);

        if (HasCloseButton)
        {
            var c = CloseRect(canvas);
            painter.FillRect(c, new Color(0, 0, 0, 0.28f), c.Width / 2);
            painter.Icon("close", AdPainting.Inset(c, c.Width * 0.26f), _theme.OnPrimary);
        }
        else
        {
            var mark = new UiRect(b.Right - h * 0.5f, b.Y + h * 0.12f, h * 0.38f, h * 0.26f);
            painter.StrokeRect(mark, _theme.OnPrimary.WithAlpha(0.8f), 2, 4);
            painter.Text(_screen.Texts.Badge, mark, mark.Height * 0.7f, _theme.OnPrimary.WithAlpha(0.9f));
        }
    }

    private AdRegion RegionAt(Vector2 p, UiCanvas canvas)
    {
        if (HasCloseButton && Grow(CloseRect(canvas), 12).Contains(p)) return AdRegion.Close;
        return Bounds(canvas).Contains(p) ? AdRegion.Body : AdRegion.None;
    }

    // A little slack: the cross is small on a phone-sized window.
    private static UiRect Grow(UiRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
