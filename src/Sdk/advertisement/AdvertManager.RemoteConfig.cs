using System.Collections;
using Platform.Json;
using Platform.Tasks;

namespace Nubo.advertisement;

/// <summary>The ad configuration update from the configuration server.</summary>
public partial class AdvertManager
{
    /// <summary>
    /// A task that fetches the ad configuration and, when it differs from the stored one, applies
    /// it through <see cref="libInitByJConfig"/>; the text is stored under "adconfig" only when
    /// that accepts it. A reply that is not a configuration (not a JSON object, or structurally
    /// broken) ends the task with an error line; what the manager applied before the fault stays.
    /// </summary>
    public virtual FrameTask updateRemoteConfig(string? channel) => new(UpdateRemoteConfig(channel));

    private IEnumerator UpdateRemoteConfig(string? channel)
    {
        var endpoint = new RemoteConfigEndpoint(m_sdk, TAG, RemoteConfigEndpoint.AdPath, NUBOUtil.PREFERENCE_TAG_ADCONFIG);
        var request = endpoint.Send(channel);
        if (request is null) yield break;
        yield return request;
        if (endpoint.NewReply(request) is not { } reply) yield break;

        try
        {
            if (libInitByJConfig(JsonDoc.Parse(reply))) m_sdk.setPreferenceString(NUBOUtil.PREFERENCE_TAG_ADCONFIG, reply);
        }
        catch (ConfigurationException ex)
        {
            endpoint.Refused(ex.Message);
        }
    }
}
