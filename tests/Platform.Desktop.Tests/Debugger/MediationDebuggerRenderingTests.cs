using Nubo;
using Nubo.debug;
using Platform.Desktop.Capture;
using Platform.Desktop.Tests.Support;
using Platform.Testing;
using static Platform.Desktop.Tests.Support.Pixels;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Platform.Desktop.Tests.Debugger;

/// <summary>The SDK's mediation debugger as the window draws it over a scene, at the game's 540×960.</summary>
/// <remarks>The SDK starts once per process, so this is the one test here that starts it.</remarks>
[Collection(RenderedCollection.Name)]
public sealed class MediationDebuggerRenderingTests : IDisposable
{
    private readonly TempFolder _temp = new("debugger-render-");

    private string Streaming => _temp.Path;

    private const string Scene = """
        { "camera": { "position": [0, 0, -10], "lookAt": [0, 0, 0], "background": [0.3, 0.6, 0.4] }, "objects": [] }
        """;

    // A position name far longer than its column, to show texts are fitted inside the card. (No
    // adapter is registered here, so the positions list no controller.)
    private const string AdConfig = """
        {"vendorList":[{"name":"Admob","appid":"ca-app-pub-1~2"},{"name":"TopOn","appid":"a100|k-secret-key-0042"}],
         "placeList":[
          {"name":"levelend_it","type":"Interstitial","playModel":"Priority","launchTime":0,"show":true,
           "adList":[{"source":"Admob","adid":"ca-app-pub-3000000000000001/2000000201","loadSecond":30,"showTimes":1}]},
          {"name":"banner_position_with_a_name_long_enough_to_run_under_the_buttons","type":"Banner","playModel":"Rotate","launchTime":5,"show":false,"adList":[]}]}
        """;

    public MediationDebuggerRenderingTests()
    {
        File.WriteAllText(Path.Combine(Streaming, "adcfg.json"), AdConfig);
        File.WriteAllText(Path.Combine(Streaming, "gbcfg.json"), """{"channel":"desktop","advertparam_levelend_it_lowerlevel":"2"}""");
    }

    [Fact]
    public void It_is_a_dark_card_over_the_dimmed_game_with_coloured_states_and_nothing_drawn_past_its_edges()
    {
        using var game = new RenderedGame(540, 960, Streaming);
        game.Engine.MakeCurrent();
        game.Load(Scene);
        NUBOManager.init();
        NuboDebugger.Install(game.Engine);
        var closed = game.Frame();

        NuboDebugger.Show();
        game.Frame();
        // The first drawing hands the debugger the window's painter; from the next build on, texts are fitted with it.
        var open = game.Frame();

        Check("debugger", () =>
        {
            Assert.True(NuboDebugger.IsOpen);
            Assert.True(CountDifferent(closed, open) > 540 * 960 / 2, "the panel does not cover the screen");
            // Outside the card (reference x below 20 and above 1060: pixels 0–9 and 531–539) only the backdrop dims the game.
            foreach (int x in new[] { 0, 5, 8, 532, 536, 539 })
                for (int y = 0; y < 960; y += 7)
                    Assert.True(Dimmed(closed[x, y], open[x, y]), $"({x}, {y}) is {open[x, y]}, not the game dimmed ({closed[x, y]})");
            // Inside, the card is dark: the empty space above the footer.
            Assert.True(Brightness(open[270, 860]) < 0.15f, $"the card is not dark: {open[270, 860]}");
            // The active tab is blue, the "on" of a switched-on placement green, a switched-off one red.
            Assert.True(Count(open, 24, 58, 116, 86, c => c.B > c.R + 80) > 1500, "no blue active tab");
            Assert.True(Count(open, 10, 90, 530, 900, c => c.G > c.R + 60 && c.G > c.B + 40) > 20, "no green state");
            Assert.True(Count(open, 10, 90, 530, 900, c => c.R > c.G + 80 && c.R > c.B + 80) > 20, "no red state");
        }, ("closed", closed), ("open", open));
    }

    private static bool Dimmed(XnaColor game, XnaColor drawn) =>
        Math.Abs(game.R * 0.55f - drawn.R) <= 3 && Math.Abs(game.G * 0.55f - drawn.G) <= 3 && Math.Abs(game.B * 0.55f - drawn.B) <= 3;

    private static int Count(FramePixels frame, int x0, int y0, int x1, int y1, Func<XnaColor, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(frame[x, y])) n++;
        return n;
    }

    public void Dispose() => _temp.Dispose();
}
