using Platform.Device;

namespace Platform.UI;

/// <summary>The few texts the engine itself shows a player, in English and Chinese.</summary>
public static class EngineTexts
{
    public static bool IsChinese(SystemLanguage language) =>
        language is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;

    /// <summary>The card shown while the window is in the background.</summary>
    public static string Paused(SystemLanguage language) => IsChinese(language) ? "已暂停" : "Paused";

    public static string PausedHint(SystemLanguage language) => IsChinese(language) ? "回到窗口继续" : "Click the window to go on";

    /// <summary>The notice shown once when progress stops being saved.</summary>
    public static string ProgressNotSaved(SystemLanguage language) =>
        IsChinese(language) ? "无法保存进度" : FrameLoop.Engine.ProgressNotSavedNotice;
}
