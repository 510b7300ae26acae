using System.Collections;
using Platform.Tasks;
using Platform.Web;

namespace Nubo;

/// <summary>The configuration server's request form and the file download.</summary>
public static partial class NUBOUtil
{
    /// <summary>The "os" field of every request: the server knows the phone app only.</summary>
    public const string REQUEST_OS = "Android";

    /// <summary>The global configuration key whose value, when set, is sent as "package_name".</summary>
    public const string CFG_TAG_BASE_APPLICATION_ID = "base_application_id";

    /// <summary>
    /// The form both configuration endpoints take: "did", "package_name" (the global
    /// configuration's "base_application_id" when it has a non-empty one, else the app's own
    /// identifier), "channel" (absent sends an empty field) and "os", in that order.
    /// </summary>
    public static WebForm getWebRequestParam(string? channel) => getWebRequestParam(SdkSession.Current, channel);

    /// <summary>The request form of <paramref name="session"/>'s engine.</summary>
    internal static WebForm getWebRequestParam(SdkSession session, string? channel)
    {
        var device = session.Engine.Device;
        string did = device.DeviceId;
        string? baseId = NUBOManager.getGBConfigString(session, CFG_TAG_BASE_APPLICATION_ID);
        string packageName = string.IsNullOrEmpty(baseId) ? device.PackageName : baseId;
        session.NUBOLog(LOG_TYPE_DEBUG, TAG, "getWebRequestParam did " + did + " package_name " + packageName + " channel " + channel);

        var form = new WebForm();
        form.AddField("did", did);
        form.AddField("package_name", packageName);
        form.AddField("channel", channel ?? "");
        form.AddField("os", REQUEST_OS);
        return form;
    }

    /// <summary>
    /// A task that downloads <paramref name="url"/> (GET) into the file <paramref name="filename"/>,
    /// creating or replacing it; nothing comes back to the caller but log lines. Only that file is
    /// written: its folder is made when missing, and the bytes go to a temporary file beside it
    /// that then replaces it, so a failed write leaves the old file whole. The write runs off the
    /// frame thread, like the request. An error status writes nothing.
    /// </summary>
    public static FrameTask netRequest(string? url, string? filename) => new(NetRequest(SdkSession.Current, url, filename));

    // The task belongs to the engine that started it, whichever flow resumes it.
    private static IEnumerator NetRequest(SdkSession session, string? url, string? filename)
    {
        session.NUBOLog(LOG_TYPE_DEBUG, TAG, "Download url " + url);
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(filename))
        {
            // Nothing to ask for or nowhere to put it: no request is worth sending.
            session.NUBOLog(LOG_TYPE_ERROR, TAG, "OrbelleNetLoader netRequest error " + (string.IsNullOrEmpty(url) ? "no url" : "no file name"));
            session.NUBOLog(LOG_TYPE_DEBUG, TAG, "Download file return call");
            yield break;
        }

        var request = session.Engine.Web.Get(url);
        yield return request;
        session.NUBOLog(LOG_TYPE_DEBUG, TAG, "Download url " + url + " return ");

        if (RemoteReply.FailureText(request) is { } failure)
        {
            session.NUBOLog(LOG_TYPE_ERROR, TAG, "OrbelleNetLoader netRequest error " + failure);
        }
        else
        {
            var save = DownloadFile.SaveAsync(filename, request.Bytes ?? []);
            yield return new TaskWait(save);
            if (save.Exception?.GetBaseException() is { } ex)
            {
                session.NUBOLog(LOG_TYPE_ERROR, TAG, "OrbelleNetLoader netRequest error can not save file " + filename + ": " + ex.Message);
            }
            else
            {
                session.NUBOLog(LOG_TYPE_DEBUG, TAG, "Download file save file " + filename);
            }
        }
        session.NUBOLog(LOG_TYPE_DEBUG, TAG, "Download file return call");
    }
}
