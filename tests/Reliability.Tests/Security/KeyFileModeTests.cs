using Platform.Logging;
using Platform.Storage;
using Reliability.Tests.Support;

namespace Reliability.Tests.Security;

/// <summary>
/// The key that opens the sealed preferences was made readable by every local user (0644 in a
/// 0755 folder). It is made owner-only, and a key an older build left open is closed at the next launch.
/// </summary>
public sealed class KeyFileModeTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly TempFolder _folder = new("key-mode");

    public void Dispose() => _folder.Dispose();

    private string Prefs => _folder.File("prefs.json");

    private string Key => Prefs + ".key";

    private void StoreSealed(MemoryLog? log = null)
    {
        var store = new PreferenceStore(Prefs, log ?? new MemoryLog());
        store.Seal("adconfig");
        store.SetString("adconfig", "{\"vendorList\":[]}");
    }

    [Fact]
    public void ANewKey_IsOwnerOnly()
    {
        if (OperatingSystem.IsWindows()) return;
        StoreSealed();

        Assert.Equal(OwnerOnly, File.GetUnixFileMode(Key));
    }

    [Fact]
    public void AnOpenKeyLeftByAnOlderBuild_IsMadeOwnerOnly_AndStillOpensItsValues()
    {
        if (OperatingSystem.IsWindows()) return;
        StoreSealed();
        File.SetUnixFileMode(Key, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var log = new MemoryLog();
        var store = new PreferenceStore(Prefs, log);

        Assert.Equal("{\"vendorList\":[]}", store.GetString("adconfig"));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(Key));
        Assert.Single(log.Lines, l => l.Line.Contains("owner-only", StringComparison.Ordinal));
        // Said once, not at every launch.
        var quiet = new MemoryLog();
        _ = new PreferenceStore(Prefs, quiet).GetString("adconfig");
        Assert.DoesNotContain(quiet.Lines, l => l.Line.Contains("owner-only", StringComparison.Ordinal));
    }
}
