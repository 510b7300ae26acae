using Nubo.advertisement;
using Platform.FrameLoop;
using Platform.Web;

namespace Nubo;

/// <summary>
/// One configuration server endpoint: sends its request and reads its reply the way both
/// updates do, with the updating class's log tag, for the engine of the session it was made for.
/// What a new reply changes is the caller's job.
/// </summary>
internal sealed class RemoteConfigEndpoint(SdkSession session, string tag, string path, string preferenceKey)
{
    /// <summary>The app setting holding the server's base address; empty: no updates are started.</summary>
    public const string BaseAddressSetting = "configServer";

    public const string GlobalPath = "/appserver/index.php/GetGBConfig";

    public const string AdPath = "/appserver/index.php/GetADConfig";

    /// <summary>The server's base address from the app settings, without trailing slashes; empty when not set.</summary>
    public static string BaseAddressOf(Engine engine) => engine.Settings.Get(BaseAddressSetting).Trim().TrimEnd('/');

    /// <summary>The full address of the endpoint; empty when no base address is set.</summary>
    public string Address => BaseAddressOf(session.Engine) is { Length: > 0 } baseAddress ? baseAddress + path : "";

    /// <summary>Posts the request form; null, with an error line, when there is no server to ask.</summary>
    public WebRequest? Send(string? channel)
    {
        var form = NUBOUtil.getWebRequestParam(session, channel);
        string address = Address;
        session.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, tag, "updateRemoteConfig " + address);
        if (address.Length == 0)
        {
            session.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, tag, "get remote config netRequest error the app setting \"" + BaseAddressSetting + "\" is empty");
            return null;
        }
        return session.Engine.Web.Post(address, form);
    }

    /// <summary>
    /// The reply text when it differs from the stored one and is worth applying; null, with its
    /// line, when the request failed, had no body or brought the stored text again.
    /// </summary>
    public string? NewReply(WebRequest request)
    {
        if (RemoteReply.FailureText(request) is { } failure)
        {
            session.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, tag, "get remote config netRequest error " + failure);
            return null;
        }
        string? reply = RemoteReply.Text(request);
        if (reply is null)
        {
            session.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, tag, "get remote config error");
            return null;
        }
        string? stored = session.getPreferenceString(preferenceKey);
        if (stored is not null && string.Equals(stored, reply, StringComparison.Ordinal))
        {
            session.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, tag, "get remote config same with local");
            return null;
        }
        // An ad configuration carries the TopOn app key: the line shows it masked.
        session.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, tag, "get remote config " + AppKeyMask.MaskConfigText(reply));
        return reply;
    }

    /// <summary>Logs why a new reply was refused; nothing of it is stored.</summary>
    public void Refused(string reason) =>
        session.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, tag, "get remote config error " + reason + "; not stored");
}
