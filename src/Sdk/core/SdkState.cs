namespace Nubo;

/// <summary>The SDK's static state as a whole, for tests that need a fresh process each time.</summary>
internal static class SdkState
{
    /// <summary>Every facade back to its initial values; the preference store is the engine's business.</summary>
    public static void Reset()
    {
        NUBOManager.ResetState();
        NUBOReport.ResetState();
        NUBOLocalization.ResetState();
        advertisement.AdvertManager.ResetState();
        advertisement.AdvertControllerTypes.ResetState();
        advertisement.AdNetworkInit.ResetState();
    }
}
