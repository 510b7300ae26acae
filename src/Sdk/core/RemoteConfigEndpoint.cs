using Nubo.advertisement;
using Platform.FrameLoop;
using Platform.Web;

namespace Nubo;

/// <summary>
/// One configuration server endpoint: sends its request and reads its reply the way both
/// updates do, with the updating class's log tag. What a new reply changes is the caller's job.
/// </summary>
internal sealed class RemoteConfigEndpoint(string tag, string path, string preferenceKey)
{
    /// <summary>The app setting holding the server's base address; empty: no updates are started.</summary>
    public const string BaseAddressSetting = "configServer";

    public const string GlobalPath = "/appserver/index.php/GetGBConfig";

    public const string AdPath = "/appserver/index.php/GetADConfig";

    /// <summary>The server's base address from the app settings, without trailing slashes; empty when not set.</summary>
    public static string BaseAddress => SdkPlatform.Engine.Settings.Get(BaseAddressSetting).Trim().TrimEnd('/');

    /// <summary>The full address of the endpoint; empty when no base address is set.</summary>
    public string Address => BaseAddress is { Length: > 0 } baseAddress ? baseAddress + path : "";

    /// <summary>Posts the request form; null, with an error line, when there is no server to ask.</summary>
    public WebRequest? Send(string? channel)
    {
        var form = NUBOUtil.getWebRequestParam(channel);
        string address = Address;
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, tag, "updateRemoteConfig " + address);
        if (address.Length == 0)
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, tag, "get remote config netRequest error the app setting \"" + BaseAddressSetting + "\" is empty");
            return null;
        }
        return SdkPlatform.Engine.Web.Post(address, form);
    }

    /// <summary>
    /// The reply text when it differs from the stored one and is worth applying; null, with its
    /// line, when the request failed, had no body or brought the stored text again.
    /// </summary>
    public string? NewReply(WebRequest request)
    {
        if (RemoteReply.FailureText(request) is { } failure)
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, tag, "get remote config netRequest error " + failure);
            return null;
        }
        string? reply = RemoteReply.Text(request);
        if (reply is null)
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, tag, "get remote config error");
            return null;
        }
        string? stored = NUBOUtil.getPreferenceString(preferenceKey);
        if (stored is not null && string.Equals(stored, reply, StringComparison.Ordinal))
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, tag, "get remote config same with local");
            return null;
        }
        // An ad configuration carries the TopOn app key: the line shows it masked.
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, tag, "get remote config " + AppKeyMask.MaskConfigText(reply));
        return reply;
    }

    /// <summary>Logs why a new reply was refused; nothing of it is stored.</summary>
    public void Refused(string reason) =>
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, tag, "get remote config error " + reason + "; not stored");
}
