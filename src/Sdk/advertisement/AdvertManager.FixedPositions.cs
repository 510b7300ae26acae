using System.Collections;
using Platform.Scenes;
using Platform.Tasks;

namespace Nubo.advertisement;

/// <summary>The fixed splash, setup-banner and setup-interstitial positions: load-and-show tasks and two closes.</summary>
public partial class AdvertManager
{
    /// <summary>A task that loads and shows "splash_position"; the caller's behaviour runs it.</summary>
    public FrameTask LoadAndShowSplash(SceneObject? gameObject, AdvertListener? listener) =>
        new(LoadAndShowFixed(m_sdk, ADPOSITION_DEFSPLASH, "LoadAndShowSplash can not find placement", gameObject, listener));

    public FrameTask LoadSetupBanner(SceneObject? gameObject, AdvertListener? listener) =>
        new(LoadAndShowFixed(m_sdk, ADPOSITION_DEFSETUPBANNER, "LoadBanner can not find placement", gameObject, listener));

    public FrameTask LoadSetupInterstitial(SceneObject? gameObject, AdvertListener? listener) =>
        new(LoadAndShowFixed(m_sdk, ADPOSITION_DEFSETUPRETINTERSTITIAL, "LoadSetupInterstitial can not find placement", gameObject, listener));

    public virtual bool closeSplash() => CloseFixed(ADPOSITION_DEFSPLASH, "closesplash can not find placement");

    public virtual bool CloseSetupBanner() => CloseFixed(ADPOSITION_DEFSETUPBANNER, "LoadBanner can not find placement");

    // One step: the load-and-show runs when the task starts, and its result is the task's one
    // wait (a bool waits one frame); a missing position ends the task at once. The placement is
    // the engine's manager's of that moment.
    private static IEnumerator LoadAndShowFixed(SdkSession session, string position, string missingLine, SceneObject? gameObject, AdvertListener? listener)
    {
        var placement = session.LookUpManager()?.getPlacement(position);
        if (placement is null)
        {
            session.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, missingLine);
            yield break;
        }
        yield return placement.loadAndShow(gameObject, listener);
    }

    private bool CloseFixed(string position, string missingLine)
    {
        var placement = getPlacement(position);
        if (placement is null)
        {
            m_sdk.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, missingLine);
            return false;
        }
        return placement.close();
    }
}
