using Platform.Ads.Admob;
using Platform.Ads.TopOn;
using Platform.Ads.UnityAds;
using Platform.FrameLoop;

namespace Nubo.advertisement;

/// <summary>
/// The network clients one engine's adapters and start-up calls talk to: the engine's own,
/// made by its outside world on first use. Tests may put their own client of a network in its place.
/// </summary>
internal sealed class AdNetworkClients(Engine engine)
{
    private IAdmobClient? _admob;
    private ITopOnClient? _topOn;
    private IUnityAdsClient? _unity;

    public IAdmobClient Admob => _admob ?? engine.Ads.Admob;

    public ITopOnClient TopOn => _topOn ?? engine.Ads.TopOn;

    public IUnityAdsClient Unity => _unity ?? engine.Ads.Unity;

    /// <summary>Uses the given clients; an absent one means the engine's (tests).</summary>
    internal void Use(IAdmobClient? admob = null, ITopOnClient? topOn = null, IUnityAdsClient? unity = null)
    {
        _admob = admob;
        _topOn = topOn;
        _unity = unity;
    }
}
