using Platform.Scenes;

namespace BallGame.game;

// Bridges the level flow to the SDK until the SDK's level calls land.
internal static class LevelLifecycle
{
    public static void Start(SceneObject self, string level, int levelNum) { }
    public static void Success(SceneObject self, string level, int levelNum) { }
    public static void Failure(SceneObject self, string level, int levelNum) { }
    public static void LoadBannerIfNot(SceneObject self) { }
    public static void CloseBanner() { }
}
