/*
 * Makes a behaviour throw in one chosen method and checks that the engine logs the fault under
 * that method's name and object. The scene's JSON sets failIn on Faulty, a scripted tap presses
 * the button so that its click handler runs too, and six steps give each callback its turn. The
 * same scene and input serve all cases; only the failing method differs.
 */
using System.Numerics;
using Platform.Behaviours;
using Platform.Input;
using Platform.Logging;
using Platform.SceneFiles;
using Platform.FrameLoop;
using Platform.Testing;

namespace Platform.Tests.Behaviours;

/// <summary>A behaviour's fault is logged under the name of the method that threw, and the loop goes on.</summary>
public class BehaviourFaultTests
{
    private sealed class Faulty : Behaviour
    {
        /// <summary>
        /// Filled in from the scene's JSON by name, so renaming it means changing the JSON too.
        /// While it is empty no method throws.
        /// </summary>
        public string failIn = "";

        private void FailIf(string method)
        {
            if (failIn == method) throw new InvalidOperationException("deliberate fault in " + method);
        }

        protected internal override void OnWake() => FailIf(nameof(OnWake));

        protected internal override void OnStart() => FailIf(nameof(OnStart));

        protected internal override void OnFrame() => FailIf(nameof(OnFrame));

        protected internal override void OnLateFrame() => FailIf(nameof(OnLateFrame));

        protected internal override void OnPhysicsStep() => FailIf(nameof(OnPhysicsStep));

        /// <summary>
        /// Not an engine callback: it runs through the button's onClick entry "Faulty.Pressed", so
        /// it needs the tap.
        /// </summary>
        public void Pressed() => FailIf(nameof(Pressed));
    }

    private sealed class Tap : IInputSource
    {
        /// <summary>
        /// Counts polls and ignores the frame number passed in, so the press comes on the second
        /// poll and the release on the third.
        /// </summary>
        private int _frame;

        public void Poll(InputState state, long frame)
        {
            // 540×960 screen, the button fills it.
            if (_frame == 1) state.PressPointer(new Vector2(270, 480));
            if (_frame == 2) state.ReleasePointer(new Vector2(270, 480));
            _frame++;
        }
    }

    [Theory]
    [InlineData("OnWake")]
    [InlineData("OnStart")]
    [InlineData("OnFrame")]
    [InlineData("OnLateFrame")]
    [InlineData("OnPhysicsStep")]
    [InlineData("Pressed")]
    public void AFault_IsLoggedUnderTheMethodThatThrew(string method)
    {
        // With rethrowing off, a fault goes to the log and the loop carries on instead of the
        // exception reaching the test.
        using var t = new HeadlessGame(new HeadlessGameOptions { Behaviours = new BehaviourTypes().Register(typeof(Faulty).Assembly), Engine = new EngineOptions { RethrowBehaviourErrors = false } });
        t.Engine.InputSource = new Tap();
        // With two dollar signs only double braces are filled in, so the single ones stay plain
        // JSON.
        t.LoadJson("faulty", $$"""
            { "objects": [ { "name": "Button", "ui": { "kind": "button", "anchor": [0.5, 0.5], "size": [1080, 1920], "onClick": ["Faulty.Pressed"] },
                             "behaviours": [ { "type": "Faulty", "failIn": "{{method}}" } ] } ] }
            """);
        t.Step(6);

        var errors = t.Log.Lines.Where(l => l.Severity == LogSeverity.Error).Select(l => l.Line).ToList();
        // Assert.All passes on an empty list, so this check is what proves that a fault was
        // logged.
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.StartsWith($"Exception in Faulty on 'Button' ({method}): System.InvalidOperationException: deliberate fault in {method}", e, StringComparison.Ordinal));
        // At least one, not exactly one, because a per-frame callback can fail again on later
        // steps.
        Assert.True(t.Engine.BehaviourErrors >= 1);
    }
}
