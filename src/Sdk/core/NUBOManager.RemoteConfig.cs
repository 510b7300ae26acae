using System.Collections;
using Platform.Tasks;

namespace Nubo;

/// <summary>The global configuration update from the configuration server, followed by the ad configuration update.</summary>
public static partial class NUBOManager
{
    /// <summary>The app setting that holds the configuration server's base address.</summary>
    public const string SETTING_CONFIGSERVER = RemoteConfigEndpoint.BaseAddressSetting;

    /// <summary>True when the app setting "configServer" names a server; without one the game starts no update.</summary>
    public static bool hasConfigServer => RemoteConfigEndpoint.BaseAddressOf(SdkSession.Current.Engine).Length > 0;

    /// <summary>
    /// A task that fetches the global configuration and, when it differs from the stored one,
    /// applies it, stores it under "gbconfig" and hands it to the host, in that order. Whatever
    /// happened, it then runs the ad manager's update with the channel of that moment and ends
    /// when that ends. A reply that is neither empty nor a configuration <see cref="readGbConfig"/>
    /// takes is an error line and changes nothing; an empty reply is stored as it came.
    /// Run it on a behaviour that outlives the update (<see cref="NuboTaskRunner"/>), after <see cref="init"/>.
    /// </summary>
    public static FrameTask updateRemoteConfig() => new(UpdateRemoteConfig(SdkSession.Current));

    // The update belongs to the engine that started it: it reads and writes that engine's state
    // whichever flow resumes it.
    private static IEnumerator UpdateRemoteConfig(SdkSession session)
    {
        var endpoint = new RemoteConfigEndpoint(session, TAG, RemoteConfigEndpoint.GlobalPath, NUBOUtil.PREFERENCE_TAG_GBCONFIG);
        // The channel of the moment the task starts.
        var request = endpoint.Send(session.m_channel);
        if (request is not null)
        {
            yield return request;
            if (endpoint.NewReply(request) is { } reply) ApplyRemoteGbConfig(session, endpoint, reply);
        }

        if (session.m_adManager is not { } manager)
        {
            session.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "updateRemoteConfig no ad manager to update, call init first");
            yield break;
        }
        // The channel a received configuration has just set.
        yield return manager.updateRemoteConfig(session.m_channel);
    }

    private static void ApplyRemoteGbConfig(SdkSession session, RemoteConfigEndpoint endpoint, string reply)
    {
        // readGbConfig would only refuse such a text with a line of its own; storing it and
        // handing it to the host would then report a configuration that never applied.
        if (reply.Length > 0 && !TryParseGbConfig(reply, out _, out string? error))
        {
            endpoint.Refused(error);
            return;
        }
        ReadGbConfig(session, reply);
        session.setPreferenceString(NUBOUtil.PREFERENCE_TAG_GBCONFIG, reply);
        CallHost(session, "setGBConfig", null, reply);
    }
}
