using BallGame;
using Nubo;
using OutsideWorld;
using Platform.FrameLoop;
using Platform.Testing;
using RemoteConfig.Tests.Support;

namespace RemoteConfig.Tests;

/// <summary>The game's boot screen starts the remote update once, after the SDK's start, and the update outlives the boot scene.</summary>
public sealed class GameStartTests
{
    private const string GbPath = "/appserver/index.php/GetGBConfig";
    private const string AdPath = "/appserver/index.php/GetADConfig";

    [Fact]
    public async Task TheBootScreen_StartsTheUpdateAfterInit_AndItEndsAfterTheBootSceneHasGone()
    {
        await using var server = await ScriptedServer.StartAsync();
        string remoteGb = Configs.Gb(channel: "desktop");
        server.Answer(GbPath, 200, remoteGb);
        server.Answer(AdPath, 200, Configs.Ad());
        server.Hold();
        using var game = new BootedGame(new Dictionary<string, string>
        {
            ["configServer"] = server.Address + "/",
            ["pinnedCertificateSha256"] = server.Pin,
        });

        // The global request waits at the server while the boot scene is replaced by the level.
        Assert.True(game.StepUntil(() => game.Engine.Scenes.ActiveSceneName == "1" && server.Received.Count == 1));
        Assert.False(game.Engine.Preferences.HasKey("gbconfig"));
        server.Release();
        Assert.True(game.StepUntil(() => game.Engine.Preferences.HasKey("adconfig")));

        Assert.Equal(remoteGb, game.Engine.Preferences.GetString("gbconfig"));
        Assert.Equal("Remote Name", NUBOManager.m_appname);
        Assert.Equal([GbPath, AdPath], server.Received.Select(r => r.Path));
        Assert.Single(game.Engine.Scenes.PersistentScene.Roots, o => o.Name == NuboTaskRunner.OBJECT_NAME);
        var lines = game.Log.Lines.Select(l => l.Line).ToList();
        int init = lines.IndexOf("NUBOMSG NUBOManager adver NUBOManager init");
        int update = lines.FindIndex(l => l.StartsWith("NUBOMSG NUBOManager adver updateRemoteConfig https://", StringComparison.Ordinal));
        Assert.InRange(init, 0, update - 1);
        // Once per launch: playing on asks the server nothing more.
        game.Step(120);
        Assert.Equal(2, server.Received.Count);
    }

    [Fact]
    public void WithTheShippedSettings_NoServerIsSet_AndNoUpdateStarts()
    {
        using var game = new BootedGame(new Dictionary<string, string>());

        Assert.True(game.StepUntil(() => game.Engine.Scenes.ActiveSceneName == "1"));
        game.Step(60);

        Assert.False(NUBOManager.hasConfigServer);
        Assert.DoesNotContain(game.Log.Lines, l => l.Line.Contains("updateRemoteConfig", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Engine.Scenes.PersistentScene.Roots, o => o.Name == NuboTaskRunner.OBJECT_NAME);
        Assert.True(NUBOManager.m_ifInit);
    }

    /// <summary>The real game, headless, from its boot scene, on a fresh data folder with the settings given over appsettings.json.</summary>
    private sealed class BootedGame : IDisposable
    {
        private readonly HeadlessGame _game;

        public BootedGame(IReadOnlyDictionary<string, string> settings)
        {
            _game = HeadlessGame.Launch(GameAssets.Definition(), new LaunchOptions { Seed = 7, Lang = "en", Settings = settings });
            _game.LoadScene("Boot");
        }

        public GameLog Log => _game.Log;

        public Engine Engine => _game.Engine;

        public void Step(int frames) => _game.Step(frames);

        /// <summary>Steps until the condition holds; false after 30 s of real time (the network's) without it.</summary>
        public bool StepUntil(Func<bool> condition) => _game.TryStepUntilReal(condition, TimeSpan.FromSeconds(30));

        public void Dispose() => _game.Dispose();
    }
}
