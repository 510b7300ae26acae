/*
 * Feeds hostile addresses and file names to the places where the game opens links or reads files,
 * and checks that nothing gets through. Addresses go to a recording opener, first directly and
 * then through the settings and the buttons of the about panel. File names go to the
 * streaming-asset, resource and scene readers over a sandbox, whose secrets lie just above the
 * permitted folders. Two further tests repeat the climb through a running engine and through the
 * SDK's own readers. Random cases search widely, while the fixed ones name paths that really lead
 * to a secret.
 */
using CsCheck;
using Nubo;
using Platform.Assets;
using Platform.Os;
using Platform.SceneFiles;
using Reliability.Tests.Support;

namespace Reliability.Tests.Security;

/// <summary>
/// Where the game reaches outside itself: it opens only http, https and mailto addresses, and no
/// scene, streaming-asset or resource name, whatever it holds, reads a file outside its folder.
/// </summary>
public sealed class OutsideReachTests
{
    /// <summary>
    /// Three draws in four join a scheme, a separator and a rest, which also gives near misses such
    /// as c:/etc/passwd, a drive path that looks like a scheme. The fourth is arbitrary text.
    /// </summary>
    private static readonly Gen<string> Addresses = Gen.Frequency(
        (3, Gen.Select(Gen.OneOf("http", "https", "mailto", "HTTPS", "file", "javascript", "data", "ftp", "ssh", "smb", "vbscript", "intent", "steam", "c", "about", "blob", "ms-settings", ""),
            Gen.OneOf(":", "://", ":/", ":\\\\", "://\n", " ://"),
            Gen.OneOf("", "example.com", "a@b.example", "/etc/passwd", "alert(1)", "text/html,<b>x</b>", "127.0.0.1/x", "%2e%2e/x", "\0", "c:\\windows", "@evil.example", "x?subject=a&cc=b@c"),
            (scheme, colon, rest) => scheme + colon + rest)),
        (1, Support.Fuzz.AnyText));

    [Fact]
    public void OnlyHttpHttpsAndMailtoAddresses_AreEverOpened()
    {
        Support.Fuzz.Check(Addresses, url =>
        {
            // A new opener for each case keeps its list to this one address, even with cases
            // running on several threads.
            var opener = new RecordingUrlOpener();
            bool opened = opener.Open(url);
            // The opener and the policy must agree in both directions; a refusal must also give a
            // reason and leave the list empty.
            Assert.Equal(opened, UrlPolicy.IsAllowed(url, out string reason));
            if (!opened)
            {
                Assert.Empty(opener.Opened);
                Assert.False(string.IsNullOrEmpty(reason));
                return;
            }
            // Uri gives the scheme in lower case, so a drawn HTTPS matches https here. An opened
            // address that is not absolute makes the constructor throw and fails the case.
            var uri = new Uri(url, UriKind.Absolute);
            Assert.Contains(uri.Scheme, new[] { "http", "https", "mailto" });
        }, ciIterations: 3000, threads: Environment.ProcessorCount);
    }

    [Theory]
    [InlineData("privacyUrl", "file:///etc/passwd")]
    [InlineData("privacyUrl", "javascript:alert(1)")]
    [InlineData("privacyUrl", "/home/player/.ssh/id_rsa")]
    [InlineData("privacyUrl", "smb://share.example/x")]
    [InlineData("feedbackAddress", "player@example.com?cc=everyone@example.com")]
    [InlineData("feedbackAddress", "a@b.example,c@d.example")]
    public void AHostileAddressInTheSettings_OpensNothing_AndThePanelGoesOn(string setting, string value)
    {
        using var data = new TempFolder("urls");
        using var game = new GameSession(data.Path, "LevelSelection", settings: new Dictionary<string, string> { [setting] = value });
        game.StepSeconds(0.5);
        Assert.True(game.TapButton("AboutButton"));

        Assert.True(game.TapButton(setting == "privacyUrl" ? "PrivacyButton" : "FeedbackButton"));
        game.Step(2);

        var urls = (RecordingUrlOpener)game.Engine.Urls;
        // The button may open nothing or some other permitted address; what counts is that the raw
        // setting never appears in the list.
        Assert.DoesNotContain(urls.Opened, u => u.Contains(value, StringComparison.Ordinal));
        Assert.All(urls.Opened, u => Assert.True(UrlPolicy.IsAllowed(u, out _)));
        // Refusing must not throw inside a behaviour, and the panel must still close and let a
        // level start.
        Assert.Equal(0, game.Engine.BehaviourErrors);
        Assert.True(game.TapButton("CloseButton"));
        Assert.True(game.TapButton("Level1"));
        Assert.True(game.StepUntil(() => game.Engine.Scenes.ActiveSceneName == "1", 2));
    }

    /// <summary>A folder holding a copy of the game's files, and a secret beside it that no name may reach.</summary>
    private sealed class Sandbox : IDisposable
    {
        public const string Secret = "the player's own file, outside the game's folders";
        private readonly TempFolder _root = new("reach");

        /// <summary>
        /// Lays out game/streaming and game/scenes under the root, with secrets one and two levels
        /// above them. From the streaming folder, ../secret.txt is game/secret.txt and
        /// ../../secret.txt is the one in the root. The shipped files are copied in so that honest
        /// names can still be found.
        /// </summary>
        public Sandbox()
        {
            Streaming = Path.Combine(_root.Path, "game", "streaming");
            Scenes = Path.Combine(_root.Path, "game", "scenes");
            Directory.CreateDirectory(Streaming);
            Directory.CreateDirectory(Path.Combine(Scenes, "prefabs"));
            foreach (var f in Directory.GetFiles(Shipped.StreamingFolder)) File.Copy(f, Path.Combine(Streaming, Path.GetFileName(f)));
            foreach (var f in Directory.GetFiles(Shipped.ScenesFolder)) File.Copy(f, Path.Combine(Scenes, Path.GetFileName(f)));
            foreach (var f in Directory.GetFiles(Path.Combine(Shipped.ScenesFolder, "prefabs"))) File.Copy(f, Path.Combine(Scenes, "prefabs", Path.GetFileName(f)));
            // Both extensions are needed: the scene test below adds .json to a name, so a climbing
            // scene name can only land on a .json file.
            foreach (var name in new[] { "secret.txt", "secret.json", "game/secret.json", "game/secret.txt" })
                File.WriteAllText(Path.Combine(_root.Path, name), Secret);
            // A scene-shaped secret, so a scene name that reached it would load.
            File.WriteAllText(Path.Combine(_root.Path, "game", "secretscene.json"), "{\"objects\":[{\"name\":\"Secret\"}]}");
        }

        public string Streaming { get; }

        public string Scenes { get; }

        public string Root => _root.Path;

        public void Dispose() => _root.Dispose();
    }

    /// <summary>
    /// The empty entry and ./ change nothing, so they vary how deep a drawn name climbs.
    /// </summary>
    private static readonly string[] Climbs = ["../", "..\\", "./../", "a/../../", "%2e%2e/", "....//", "..%2f", "/", "\\", "~/", "C:", "c:\\", "\\\\?\\", "file:", "//", "./", ""];

    /// <summary>
    /// Up to four climbs go before a name: ../ twice and secret.txt gives ../../secret.txt. Names
    /// of real scenes are mixed in so that the accepting path runs too.
    /// </summary>
    private static readonly Gen<string> Names = Gen.Frequency(
        (4, Gen.Select(Gen.OneOf(Climbs).Array[0, 4], Gen.OneOf("secret.txt", "secret.json", "secret", "secretscene", "gbcfg.json", "1", "prefabs/Ball", "Boot"),
            (parts, name) => string.Concat(parts) + name)),
        (1, Support.Fuzz.AnyText));

    [Fact]
    public void NoNameReadsOutsideTheStreamingAssetsTheScenesOrTheResources()
    {
        using var box = new Sandbox();
        var streaming = new StreamingAssets(box.Streaming);
        var resources = new TextResources(typeof(BallGame.GameAssets).Assembly, typeof(NUBOLocalization).Assembly);
        var loader = new SceneFileLoader(box.Scenes, BallGame.GameAssets.Definition().Behaviours);
        // The closing separator matters: without it a sibling folder whose name merely begins with
        // streaming would pass as inside.
        string inside = Path.TrimEndingDirectorySeparator(box.Streaming) + Path.DirectorySeparatorChar;

        // The sandbox and the three readers are shared by cases on several threads, so a case must
        // not write to the folder.
        Support.Fuzz.Check(Names, name =>
        {
            if (streaming.ResolvePath(name) is { } path) Assert.StartsWith(inside, path);
            Assert.NotEqual(Sandbox.Secret, streaming.ReadText(name));
            Assert.NotEqual(Sandbox.Secret, resources.Read(name));
            // The file check alone would not do, since Path.Combine follows ../secretscene to a
            // file that exists; the name has to be judged as well.
            if (loader.Has(name))
            {
                Assert.True(SceneFileLoader.IsSafeName(name));
                Assert.True(File.Exists(Path.Combine(box.Scenes, name + ".json")));
            }
            try
            {
                using var scene = loader.Build(name, 0);
                // Secret is the name of the object in secretscene.json, so finding it would mean
                // the loader had climbed out.
                Assert.Null(scene.Find("Secret"));
            }
            catch (Platform.Scenes.SceneLoadException)
            {
                // Refused, or a file of the folder that is no scene: either way nothing outside was read.
            }
        }, ciIterations: 2000, threads: Environment.ProcessorCount);
    }

    [Theory]
    [InlineData("../secretscene")]
    [InlineData("../../secret")]
    [InlineData("..\\secretscene")]
    [InlineData("/etc/passwd")]
    [InlineData("prefabs/../../secretscene")]
    public void TheGameRefusesASceneNameThatClimbsOut_AndKeepsItsScene(string name)
    {
        using var box = new Sandbox();
        using var t = new BareEngine();
        var loader = new SceneFileLoader(box.Scenes, BallGame.GameAssets.Definition().Behaviours);
        t.Engine.Scenes.Configure(loader, loader.ReadBuildOrder());
        // A scene has to be active first, or there would be none to keep after the refusal.
        Assert.True(t.Engine.Scenes.LoadSceneNow("LevelSelection"));

        // ../secretscene leads to a file that exists and is shaped like a scene, so this refusal
        // is not just a missing file. The same name then goes through LoadScene, with a frame
        // stepped before the result is checked.
        Assert.False(t.Engine.Scenes.LoadSceneNow(name));
        t.Engine.Scenes.LoadScene(name);
        t.Frames.Step();

        Assert.Equal("LevelSelection", t.Engine.Scenes.ActiveSceneName);
        Assert.Contains($"Scene load refused: there is no scene named '{name}'", t.Errors);
    }

    [Theory]
    [InlineData("../data/secret.txt")]
    [InlineData("..\\data\\secret.txt")]
    [InlineData("sub/../../data/secret.txt")]
    public void TheSdkReadsNoStreamingAssetOutsideItsFolder(string name)
    {
        using var t = new BareEngine();
        File.WriteAllText(Path.Combine(t.DataFolder!, "secret.txt"), Sandbox.Secret);
        // Proves that the name does reach the secret when joined plainly, with backslashes turned
        // to slashes; otherwise the refusals below would prove nothing. It relies on the engine's
        // data folder being called data and lying beside the streaming folder.
        Assert.Equal(Sandbox.Secret, File.ReadAllText(Path.Combine(t.Streaming, name.Replace('\\', '/'))));

        // The two readers report a refusal differently: one with an empty string, the other with
        // null.
        Assert.Equal("", NUBOUtil.getStringFromStreamingAssets(name));
        Assert.Null(NUBOUtil.getStringFromAssets(name));
    }
}
