using System.Globalization;
using Platform.Core;
using Platform.UI;

namespace Platform.Desktop.Diagnostics;

/// <summary>
/// Frames a second, the slowest frame of the last second and the time the update and the drawing
/// take, averaged a few times a second and turned into text when drawn: between refreshes, and
/// always while hidden, a frame only adds numbers, so the readout itself allocates nothing.
/// </summary>
/// <remarks>
/// Frames are timed on the wall clock, also in runs that simulate a fixed frame time (scripted,
/// recorded, offscreen): the readout tells how fast the frames really come, not the game's time.
/// </remarks>
internal sealed class FrameTimeReadout
{
    public const double RefreshSeconds = 0.25;

    // The slowest frame of each refresh period; together they cover the last second.
    private readonly double[] _slowestOfPeriod = new double[(int)Math.Round(1 / RefreshSeconds)];
    private int _period;
    private double _slowest;
    private double _elapsed;
    private double _updateMs;
    private double _drawMs;
    private int _frames;

    public bool Visible { get; set; }

    // The figures of the last refresh; turned into text only when read (the readout is drawn),
    // so a game with it hidden makes no strings.
    private double _shownRate, _shownSlowest, _shownUpdate, _shownDraw;
    private int _textsOf;
    private string _framesText = "-- fps", _slowestText = "slowest -- ms", _updateText = "update -- ms", _drawText = "draw -- ms";

    public string FramesText => Texts()._framesText;

    public string SlowestText => Texts()._slowestText;

    public string UpdateText => Texts()._updateText;

    public string DrawText => Texts()._drawText;

    private FrameTimeReadout Texts()
    {
        if (_textsOf == Refreshes) return this;
        _textsOf = Refreshes;
        _framesText = string.Create(CultureInfo.InvariantCulture, $"{_shownRate:0} fps");
        _slowestText = string.Create(CultureInfo.InvariantCulture, $"slowest {_shownSlowest * 1000:0.0} ms");
        _updateText = string.Create(CultureInfo.InvariantCulture, $"update {_shownUpdate:0.00} ms");
        _drawText = string.Create(CultureInfo.InvariantCulture, $"draw {_shownDraw:0.00} ms");
        return this;
    }

    /// <summary>How many times the texts were rebuilt.</summary>
    public int Refreshes { get; private set; }

    /// <summary>Adds one frame: the real seconds since the previous frame and what its update and drawing took.</summary>
    public void Record(double frameSeconds, double updateMs, double drawMs)
    {
        if (!(frameSeconds >= 0)) frameSeconds = 0;
        _elapsed += frameSeconds;
        _slowest = Math.Max(_slowest, frameSeconds);
        _updateMs += updateMs;
        _drawMs += drawMs;
        _frames++;
        if (_elapsed < RefreshSeconds) return;
        _shownRate = _frames / _elapsed;
        _slowestOfPeriod[_period] = _slowest;
        _period = (_period + 1) % _slowestOfPeriod.Length;
        double slowest = 0;
        foreach (double s in _slowestOfPeriod) slowest = Math.Max(slowest, s);
        _shownSlowest = slowest;
        _shownUpdate = _updateMs / _frames;
        _shownDraw = _drawMs / _frames;
        Refreshes++;
        _elapsed = 0;
        _slowest = 0;
        _updateMs = 0;
        _drawMs = 0;
        _frames = 0;
    }

    /// <summary>Where the readout's top edge sits, in reference units: under a game's top bar (a HUD of up to 200 units), so it covers none of it.</summary>
    public const float Top = 224;

    /// <summary>Draws the readout at the left edge of the canvas, under the top bar.</summary>
    public void Draw(IUiPainter painter)
    {
        if (!Visible) return;
        const float x = 16, y = Top, width = 330, line = 44, size = 32;
        painter.FillRect(new UiRect(x, y, width, line * 4 + 16), new Color(0, 0, 0, 0.55f), 14);
        var color = new Color(0.75f, 1f, 0.75f);
        painter.Text(FramesText, new UiRect(x + 16, y + 8, width - 32, line), size, color, TextAlign.Left);
        painter.Text(SlowestText, new UiRect(x + 16, y + 8 + line, width - 32, line), size, color, TextAlign.Left);
        painter.Text(UpdateText, new UiRect(x + 16, y + 8 + line * 2, width - 32, line), size, color, TextAlign.Left);
        painter.Text(DrawText, new UiRect(x + 16, y + 8 + line * 3, width - 32, line), size, color, TextAlign.Left);
    }
}
