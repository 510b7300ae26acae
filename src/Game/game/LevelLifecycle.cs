using Platform.Hosting;
using Platform.Logging;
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
    public static void Log(int type, string tag, string msg) =>
        Engine.Current?.Log.Write(type == 3 ? LogSeverity.Error : type == 2 ? LogSeverity.Warning : LogSeverity.Info, "NUBOMSG " + tag + " " + msg);
}

internal static class Texts
{
    public static string Get(string id) => id;
}
