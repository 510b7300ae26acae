using Platform.Native;
using Platform.Scenes;

namespace Nubo;

/// <summary>The calls into the app's native host class; nothing comes back from them.</summary>
public static partial class NUBOManager
{
    /// <summary>The phone app's host class.</summary>
    public static readonly string javaClassName = "com.quarro.velmet.QROInterfManager";

    /// <summary>The host class handle of the current engine, made on first use and kept.</summary>
    internal static NativeClass? AJClass
    {
        get => SdkSession.CurrentOrNull?.AJClass;
        set => SdkSession.Current.AJClass = value;
    }

    internal static NativeClass GetAndroidJavaClass()
    {
        var session = SdkSession.Current;
        return session.AJClass ??= session.Engine.NativeHost.GetClass(javaClassName);
    }

    /// <summary>Hands a subject and body to the host's share flow.</summary>
    public static void shareString(string? shareSubject, string? shareBody)
    {
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "shareString subject " + shareSubject + " body " + shareBody);
        CallHost("shareString", null, shareSubject, shareBody);
    }

    /// <summary>Asks the host to open a mail to <paramref name="address"/>; the address is not logged.</summary>
    public static void mailString(string? address, string? subject, string? body)
    {
        NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_DEBUG, TAG, "mailString subject " + subject + " body " + body);
        CallHost("mailString", null, address, subject, body);
    }

    public static void setAppRunCount(int appRunCount) => CallHost("setAppRunCount", appRunCount);

    /// <summary>Asks the host to end the app, naming the object that asked.</summary>
    public static void CallQuit(SceneObject? gameObject) => CallHost("Quit", gameObject?.Name);

    /// <summary>Calls a static method of the host class by name; without a running engine the call is an error line.</summary>
    internal static void CallHost(string method, params object?[] args)
    {
        if (SdkSession.CurrentOrNull is not { } session)
        {
            NUBOUtil.NUBOLog(NUBOUtil.LOG_TYPE_ERROR, TAG, "no native host to call " + method);
            return;
        }
        CallHost(session, method, args);
    }

    /// <summary>Calls a static method of <paramref name="session"/>'s host class by name.</summary>
    internal static void CallHost(SdkSession session, string method, params object?[] args) =>
        (session.AJClass ??= session.Engine.NativeHost.GetClass(javaClassName)).CallStatic(method, args);
}
