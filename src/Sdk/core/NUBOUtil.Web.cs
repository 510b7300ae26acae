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
    public static WebForm getWebRequestParam(string? channel)
    {
        string did = DeviceID;
        string? baseId = NUBOManager.getGBConfigString(CFG_TAG_BASE_APPLICATION_ID);
        string packageName = string.IsNullOrEmpty(baseId) ? SdkPlatform.Engine.Device.PackageName : baseId;
        NUBOLog(LOG_TYPE_DEBUG, TAG, "getWebRequestParam did " + did + " package_name " + packageName + " channel " + channel);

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
    public static FrameTask netRequest(string? url, string? filename) => new(NetRequest(url, filename));

    private static IEnumerator NetRequest(string? url, string? filename)
    {
        NUBOLog(LOG_TYPE_DEBUG, TAG, "Download url " + url);
        if (string.IsNullOrEmpty(url) || string.IsNullOrEmpty(filename))
        {
            // Nothing to ask for or nowhere to put it: no request is worth sending.
            NUBOLog(LOG_TYPE_ERROR, TAG, "OrbelleNetLoader netRequest error " + (string.IsNullOrEmpty(url) ? "no url" : "no file name"));
            NUBOLog(LOG_TYPE_DEBUG, TAG, "Download file return call");
            yield break;
        }

        var request = SdkPlatform.Engine.Web.Get(url);
        yield return request;
        NUBOLog(LOG_TYPE_DEBUG, TAG, "Download url " + url + " return ");

        if (RemoteReply.FailureText(request) is { } failure)
        {
            NUBOLog(LOG_TYPE_ERROR, TAG, "OrbelleNetLoader netRequest error " + failure);
        }
        else
        {
            var save = DownloadFile.SaveAsync(filename, request.Bytes ?? []);
            yield return new TaskWait(save);
            if (save.Exception?.GetBaseException() is { } ex)
            {
                NUBOLog(LOG_TYPE_ERROR, TAG, "OrbelleNetLoader netRequest error can not save file " + filename + ": " + ex.Message);
            }
            else
            {
                NUBOLog(LOG_TYPE_DEBUG, TAG, "Download file save file " + filename);
            }
        }
        NUBOLog(LOG_TYPE_DEBUG, TAG, "Download file return call");
    }
}
