using Platform.Behaviours;
using Platform.Core;
using Platform.Input;
using Platform.Rendering;

namespace BallGame.game;

/// <summary>
/// The level's state: the stock of balls, and the colour theme drawn at random when the level
/// starts. Found by the tag "GameManager".
/// </summary>
public class GameManager : Behaviour
{
    public const string TAG = "GameManager";
    public const string ExtraBallsKey = "ExtraBalls";

    /// <summary>Balls the player may still shoot in this level; never below 0.</summary>
    public int noOfBalls = 5;

    /// <summary>Theme accents for the rings and the background cube.</summary>
    public Color[] ringColor = [];

    /// <summary>Theme grounds for the camera background, the fog and the base tower; same index as <see cref="ringColor"/>.</summary>
    public Color[] bgCameraColor = [];

    public Material? ringMaterial;
    public Material? bgCube;
    public Material? baseTower;

    /// <summary>Index of the theme drawn at start.</summary>
    public int themeIndex { get; private set; } = -1;

    protected override void OnStart()
    {
        RandomColorSetup();
        var prefs = Engine.Preferences;
        noOfBalls += prefs.GetInt(ExtraBallsKey, 0);
        prefs.SetInt(ExtraBallsKey, 0);
    }

    protected override void OnFrame()
    {
        if (Input.KeyDown(Key.D) && DebugWipe.Allowed) Engine.Preferences.DeleteAll();
    }

    /// <summary>Takes one ball from the stock if any is left.</summary>
    public void ReduceBalls()
    {
        if (noOfBalls >= 1) noOfBalls--;
    }

    public void RandomColorSetup()
    {
        if (bgCameraColor.Length == 0) return;
        int i = Engine.Random.Range(0, bgCameraColor.Length);
        themeIndex = i;
        var ground = bgCameraColor[i];
        var accent = i < ringColor.Length ? ringColor[i] : ground;
        Scene.Camera.Background = ground;
        Scene.Lighting.FogColor = ground;
        if (ringMaterial is not null) ringMaterial.Color = accent;
        if (baseTower is not null) baseTower.Color = ground;
        if (bgCube is not null) bgCube.Color = accent;
    }
}
