using Platform.Behaviours;
using Platform.SceneFiles;
using Platform.Testing;

namespace Platform.Tests.Support;

/// <summary>The kit's headless game, with this assembly's behaviours for its scenes.</summary>
internal static class TestGame
{
    public static HeadlessGame New(int seed = 1) =>
        new(new HeadlessGameOptions { Seed = seed, Behaviours = new BehaviourTypes().Register(typeof(TestGame).Assembly) });
}

/// <summary>A behaviour that writes what happens to it into a shared journal.</summary>
internal class Recorder : Behaviour
{
    public List<string> Journal { get; set; } = [];

    public string Label = "r";

    protected internal override void OnWake() => Journal.Add($"{Label}.wake");

    protected internal override void OnStart() => Journal.Add($"{Label}.start@{Time.FrameCount}");

    protected internal override void OnFrame() => Journal.Add($"{Label}.frame@{Time.FrameCount}");

    protected internal override void OnLateFrame() => Journal.Add($"{Label}.late@{Time.FrameCount}");

    protected internal override void OnPhysicsStep() => Journal.Add($"{Label}.step@{Time.FrameCount}");

    protected internal override void OnDestroyed() => Journal.Add($"{Label}.destroyed");
}
