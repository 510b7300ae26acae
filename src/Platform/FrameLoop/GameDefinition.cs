using System.Reflection;
using Platform.Audio;
using Platform.SceneFiles;

namespace Platform.FrameLoop;

/// <summary>What a game brings to the platform: its files, its behaviour classes, its text resources.</summary>
public sealed record GameDefinition
{
    /// <summary>The folder of scene files and the build order.</summary>
    public required string ScenesFolder { get; init; }

    /// <summary>The streaming assets: plain files shipped beside the program.</summary>
    public required string StreamingAssetsFolder { get; init; }

    /// <summary>Assemblies whose embedded text resources the game reads.</summary>
    public IReadOnlyList<Assembly> ResourceAssemblies { get; init; } = [];

    public required BehaviourTypes Behaviours { get; init; }

    /// <summary>Folder name under the per-user application data folder.</summary>
    public required string DataFolderName { get; init; }

    /// <summary>The app settings file among the streaming assets.</summary>
    public string SettingsFile { get; init; } = "appsettings.json";

    /// <summary>
    /// The app settings the program reads, checked at start-up (unknown keys warned about,
    /// malformed values refused with one line); null reads every setting unchecked.
    /// </summary>
    public IReadOnlyList<AppSettingRule>? SettingRules { get; init; }

    /// <summary>Makes the game's sounds (called once, when something plays or records them); none when absent.</summary>
    public Func<SoundBank>? Sounds { get; init; }

    /// <summary>What the game does to a new engine before its first scene (apply the player's stored settings, say).</summary>
    public Action<Engine>? Setup { get; init; }
}
