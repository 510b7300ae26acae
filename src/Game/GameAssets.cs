using Platform.Hosting;
using Platform.SceneFiles;

namespace BallGame;

/// <summary>Where the game's files are and which classes its scenes may name.</summary>
public static class GameAssets
{
    public const string DataFolderName = "cube-knockout";

    /// <summary>The folder of the shipped assets: beside the program, or a given one (tests, tools).</summary>
    public static string AssetsFolder(string? baseFolder = null) => Path.Combine(baseFolder ?? AppContext.BaseDirectory, "assets");

    public static GameDefinition Definition(string? baseFolder = null)
    {
        var assets = AssetsFolder(baseFolder);
        return new GameDefinition
        {
            ScenesFolder = Path.Combine(assets, "scenes"),
            StreamingAssetsFolder = Path.Combine(assets, "streaming"),
            // The game's texts and the SDK's own (its string table) are both packed resources.
            ResourceAssemblies = [typeof(GameAssets).Assembly, typeof(Nubo.NUBOLocalization).Assembly],
            Behaviours = new BehaviourTypes().Register(typeof(GameAssets).Assembly),
            DataFolderName = DataFolderName,
        };
    }
}
