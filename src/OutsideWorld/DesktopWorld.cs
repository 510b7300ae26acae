using OutsideWorld.Ads;
using OutsideWorld.Ads.Settings;
using OutsideWorld.NativeHost;
using Platform.Ads;
using Platform.FrameLoop;
using Platform.Native;

namespace OutsideWorld;

/// <summary>
/// The desktop's outside world: the three simulated ad networks and the desktop native host.
/// The networks behave as <c>adsim.json</c> in the data folder says, else as the shipped one,
/// unless settings are given here (tests and tools).
/// </summary>
/// <param name="adSettings">Settings for the networks instead of the files.</param>
/// <param name="nativeHost">Makes a native host in place of the <see cref="DesktopNativeHost"/> (tests).</param>
public sealed class DesktopWorld(AdSimSettings? adSettings = null, Func<IEnginePort, INativeBridge>? nativeHost = null) : IOutsideWorld
{
    private AdSimSettings? _adSettings = adSettings;

    /// <summary>Gives the networks made after this call these settings instead of the files'.</summary>
    public void UseAdSettings(AdSimSettings settings) => _adSettings = settings ?? throw new ArgumentNullException(nameof(settings));

    public IAdNetworks CreateAdNetworks(IEnginePort engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var settings = _adSettings
            ?? AdSimSettingsFile.Load(engine.DataFolder, engine.Log, engine.StreamingAssets.ResolvePath(AdSimSettingsFile.FileName));
        return new SimulatedAdNetworks(engine, settings);
    }

    public INativeBridge CreateNativeHost(IEnginePort engine) => nativeHost?.Invoke(engine) ?? new DesktopNativeHost(engine);
}
