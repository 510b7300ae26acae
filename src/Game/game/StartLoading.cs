using System.Numerics;
using Nubo;
using Platform.Behaviours;
using Platform.UI;

namespace BallGame.game;

/// <summary>
/// The boot screen: shows the loading text and a filling bar, waits, makes sure a level to
/// resume is stored, starts the SDK and, when a configuration server is set, its remote
/// configuration update, then opens that level.
/// </summary>
public class StartLoading : Behaviour
{
    public const string TAG = "StartLoading";

    /// <summary>Where the boot screen goes when the stored level cannot be loaded.</summary>
    public const string FallbackScene = "LevelSelection";

    /// <summary>Seconds between the boot screen appearing and the level opening.</summary>
    public float timeToLoad = 2f;
    public TextLabel? m_loading;

    /// <summary>The bar's fill: its right anchor follows the time waited.</summary>
    public UiPanel? progressFill;

    private float _elapsed;
    private float _shownProgress = -1;

    protected override void OnStart()
    {
        var text = NUBOLocalization.getString("loading");
        if (m_loading is not null) m_loading.Text = text;
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "show " + text);
        RunAfter(timeToLoad, LoadLevel);
    }

    protected override void OnFrame()
    {
        _elapsed += Time.DeltaTime;
        if (progressFill is null) return;
        float progress = timeToLoad <= 0 ? 1 : Math.Clamp(_elapsed / timeToLoad, 0, 1);
        if (MathF.Abs(progress - _shownProgress) < 0.002f) return;
        _shownProgress = progress;
        progressFill.Layout = progressFill.Layout with { AnchorMax = new Vector2(progress, progressFill.Layout.AnchorMax.Y) };
    }

    public void LoadLevel()
    {
        var prefs = Engine.Preferences;
        if (prefs.GetString("Level", "") == "") prefs.SetString("Level", "1");
        StoredConfigurations.StartSdk();
        // The level is asked for first: whatever the update below does, the boot screen goes.
        // A level that cannot be loaded gives one line and the selection screen instead.
        Engine.Scenes.LoadScene(prefs.GetString("Level", ""), orElse: FallbackScene);
        // This scene is replaced at the end of the frame and its tasks end with it: the update
        // runs on the SDK's kept runner, so a slow server still gets its answer applied.
        if (NUBOManager.hasConfigServer) NuboTaskRunner.Run(NUBOManager.updateRemoteConfig());
    }
}
