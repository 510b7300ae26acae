using OutsideWorld.Ads;
using System.Numerics;
using Platform.FrameLoop;
using Platform.Testing;
using Platform.UI;

namespace OutsideWorld.Tests.Ads.Support;

/// <summary>The kit's headless game with its ad networks made from <c>adsim.json</c> text, a journal of callbacks and a scripted pointer.</summary>
internal sealed class AdTestBed : IDisposable
{
    public AdTestBed(string adsimJson = "{}", int seed = 1)
    {
        Test = new HeadlessGame(new HeadlessGameOptions { Seed = seed, World = HeadlessGameOptions.Desktop(adsimJson) });
        Test.EmptyScene();
        Ads = (SimulatedAdNetworks)Engine.Ads;
        Journal = new Journal(Engine);
    }

    public HeadlessGame Test { get; }

    public Engine Engine => Test.Engine;

    public SimulatedAdNetworks Ads { get; }

    public Journal Journal { get; }

    public ScriptedInput Pointer => Test.Input;

    /// <summary>The number of the last frame run.</summary>
    public long Frame => Engine.Time.FrameCount;

    public void Step(int frames = 1) => Test.Step(frames);

    /// <summary>Steps until the journal holds <paramref name="entry"/>; fails the test when it does not come.</summary>
    public JournalEntry StepUntil(string entry, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (Journal.Find(entry) is { } found) return found;
            Step();
        }
        return Journal.Find(entry) ?? throw new Xunit.Sdk.XunitException($"'{entry}' did not come within {maxFrames} frames; journal: {Journal}");
    }

    public IEnumerable<T> OverlaysOf<T>() where T : IScreenOverlay => Engine.Overlays.OfType<T>();

    public T Single<T>() where T : IScreenOverlay => Assert.Single(OverlaysOf<T>());

    /// <summary>Clicks at a point in reference units: a press in one frame and a release in the next.</summary>
    public void Click(Vector2 reference) => Test.Tap(Engine.Canvas.ToScreen(reference));

    public void Click(UiRect rect) => Click(rect.Center);

    public void Dispose() => Test.Dispose();
}
