using Platform.FrameLoop;
using Platform.SceneFiles;

namespace BallGame;

/// <summary>Where the game's files are and which classes its scenes may name.</summary>
public static class GameAssets
{
    public const string DataFolderName = "cube-knockout";

    /// <summary>The folder of the shipped assets: beside the program, or a given one (tests, tools).</summary>
    public static string AssetsFolder(string? baseFolder = null) => Path.Combine(baseFolder ?? AppContext.BaseDirectory, "assets");

    /// <summary>The level scenes of the build order ("1", "2", …), in order.</summary>
    public static List<string> LevelNames(string? baseFolder = null) =>
        new SceneFileLoader(Path.Combine(AssetsFolder(baseFolder), "scenes"), new BehaviourTypes()).ReadBuildOrder()
            .Where(n => int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)).ToList();

    public static GameDefinition Definition(string? baseFolder = null)
    {
        var assets = AssetsFolder(baseFolder);
        return new GameDefinition
        {
            ScenesFolder = Path.Combine(assets, "scenes"),
            StreamingAssetsFolder = Path.Combine(assets, "streaming"),
            // The game's texts and the SDK's own (its string table) are both packed resources.
            ResourceAssemblies = [typeof(GameAssets).Assembly, typeof(Nubo.NUBOLocalization).Assembly],
            // The game's behaviours and the SDK's panels (NuboAbout, NuboShare, NuboPanelOpener).
            Behaviours = new BehaviourTypes().Register(typeof(GameAssets).Assembly).Register(typeof(Nubo.NuboAbout).Assembly),
            DataFolderName = DataFolderName,
            SettingRules = [.. EngineSettingRules.All, .. Nubo.NuboSettings.Rules, .. OutsideWorld.NativeHost.DesktopNativeHost.SettingRules],
            // Synthesized when something plays or records them, never in a headless run.
            Sounds = sounds.GameSounds.Make,
            Setup = settings.GameSetup.Apply,
        };
    }
}
