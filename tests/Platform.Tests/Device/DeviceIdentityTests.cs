/*
 * Checks the device id, which is made once, kept in a "device-id" file and read back at later
 * launches, and the app details reported beside it. Most tests put the folder into some state,
 * create a DeviceIdentity through Launch as an app start would, and compare the id with the file
 * or with a second launch. A log in memory shows what was said when the id could not be read or
 * kept.
 */
using Platform.Device;
using Platform.Logging;
using Platform.Tests.TestSupport;
using Platform.Testing;

namespace Platform.Tests.Device;

public sealed class DeviceIdentityTests : IDisposable
{
    private static readonly AppIdentity App = new("com.example.balls", "1.2.3");

    /// <summary>
    /// xUnit creates the class anew for each test, so every test starts with a folder of its own,
    /// removed by Dispose.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// One call is one launch: a new instance on the same folder has only the file to learn the id
    /// from.
    /// </summary>
    private DeviceIdentity Launch(string? folder = null, MemoryLog? log = null) =>
        new(folder ?? _temp.Path, App, SystemLanguage.English, log: log);

    [Fact]
    public void The_id_is_made_once_and_kept_for_later_launches()
    {
        var first = Launch();
        var second = Launch();

        Assert.Matches("^[0-9a-f]{32}$", first.DeviceId);
        Assert.Equal(first.DeviceId, second.DeviceId);
        Assert.Equal(first.DeviceId, File.ReadAllText(_temp.File("device-id")));
        // The id file must be the only one there, with no helper file left behind.
        Assert.Equal([_temp.File("device-id")], Directory.GetFiles(_temp.Path));
    }

    [Fact]
    public void Without_a_folder_every_instance_has_its_own_id()
    {
        // With no folder there is nowhere to keep an id, so each instance makes its own.
        var a = new DeviceIdentity(null, App, SystemLanguage.Other);
        var b = new DeviceIdentity(null, App, SystemLanguage.Other);

        Assert.Matches("^[0-9a-f]{32}$", a.DeviceId);
        Assert.NotEqual(a.DeviceId, b.DeviceId);
    }

    /// <summary>
    /// An id is exactly 32 hex digits. The last case has the right length but ends in "g", which is
    /// not a hex digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("not-an-id")]
    [InlineData("0123456789abcdef0123456789abcde")]  // one digit short
    [InlineData("0123456789abcdef0123456789abcdefa")] // one too many
    [InlineData("0123456789abcdef0123456789abcdeg")]
    public void A_broken_id_file_gets_a_new_id_that_is_kept(string content)
    {
        File.WriteAllText(_temp.File("device-id"), content);
        var log = new MemoryLog();

        var identity = Launch(log: log);

        Assert.Matches("^[0-9a-f]{32}$", identity.DeviceId);
        Assert.Equal(identity.DeviceId, File.ReadAllText(_temp.File("device-id")));
        Assert.True(log.Contains(LogSeverity.Warning, "device-id"));
    }

    [Fact]
    public void A_kept_id_is_read_with_surrounding_whitespace_and_in_upper_case()
    {
        File.WriteAllText(_temp.File("device-id"), "  0123456789ABCDEF0123456789ABCDEF\n");

        Assert.Equal("0123456789abcdef0123456789abcdef", Launch().DeviceId);
    }

    [Fact]
    public void A_missing_folder_is_created()
    {
        // Two levels are missing, so the parent has to be created as well.
        string folder = Path.Combine(_temp.Path, "a", "b");

        var identity = Launch(folder);

        Assert.Equal(identity.DeviceId, Launch(folder).DeviceId);
    }

    [Fact]
    public void An_unwritable_folder_still_gives_an_id_and_says_it_will_not_last()
    {
        File.WriteAllText(_temp.File("file"), "");
        var log = new MemoryLog();

        // A folder below a plain file cannot be made, whoever runs the test.
        var identity = Launch(Path.Combine(_temp.File("file"), "data"), log);

        Assert.Matches("^[0-9a-f]{32}$", identity.DeviceId);
        Assert.True(log.Contains(LogSeverity.Error, "will change at the next launch"));
    }

    [Fact]
    public void Reports_the_app_language_and_platform()
    {
        var identity = new DeviceIdentity(null, App, SystemLanguage.ChineseSimplified);
        var named = new DeviceIdentity(null, App, SystemLanguage.English, "Headless");

        Assert.Equal("com.example.balls", identity.PackageName);
        Assert.Equal("1.2.3", identity.Version);
        Assert.Equal(SystemLanguage.ChineseSimplified, identity.Language);
        // Only these three systems have a fixed expected name.
        string expectedOs = OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : identity.PlatformName;
        Assert.Equal(expectedOs, identity.PlatformName);
        // A name passed in replaces the detected one.
        Assert.Equal("Headless", named.PlatformName);
    }
}
