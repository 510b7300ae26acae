using System.Runtime.InteropServices;

namespace Platform.Desktop.Windowing;

/// <summary>
/// Sets environment variables where native libraries see them. On Unix, .NET keeps its own copy
/// of the environment, so SDL (which reads the C library's) would not see a variable set only
/// through <see cref="Environment.SetEnvironmentVariable(string, string)"/>.
/// </summary>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        if (setenv(name, value, 1) != 0)
            throw new InvalidOperationException($"could not set {name} for native libraries (error {Marshal.GetLastPInvokeError()})");
    }

    [LibraryImport("libc", EntryPoint = "setenv", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
