using System.Security.Cryptography;
using System.Text;

namespace Platform.Storage;

/// <summary>
/// Keeps chosen string values of the preference file unreadable on disk: each is encrypted with
/// AES-GCM under a 256-bit key of its own file beside the preferences (<c>prefs.json.key</c>),
/// and bound to its preference key, so a value copied under another key does not open. This
/// keeps a credential out of the preference file, and so out of a backup of it, a bug report it
/// is attached to or a search of the disk; it does not keep it from whoever has the whole folder.
/// </summary>
internal sealed class PreferenceSeal(string keyFilePath)
{
    public const string KeyFileSuffix = ".key";

    private const string Prefix = "v1:";
    private const int KeyBytes = 32;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;

    private readonly object _gate = new();
    private byte[]? _key;

    public string KeyFilePath { get; } = keyFilePath;

    /// <summary>The sealed text of <paramref name="value"/> under <paramref name="name"/>; makes the key file first if there is none.</summary>
    /// <exception cref="IOException">and the other file-system exceptions: the key file can be neither read nor made.</exception>
    public string Seal(string name, string value)
    {
        byte[] key = Key(create: true);
        byte[] plain = Encoding.UTF8.GetBytes(value);
        var sealedBytes = new byte[NonceBytes + TagBytes + plain.Length];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(key, TagBytes);
        aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceBytes + TagBytes), sealedBytes.AsSpan(NonceBytes, TagBytes), Encoding.UTF8.GetBytes(name));
        return Prefix + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>Opens a sealed text; false, with the reason, when it is not one this folder's key sealed under this name.</summary>
    public bool TryOpen(string name, string text, out string value, out string problem)
    {
        value = "";
        byte[] sealedBytes;
        try
        {
            if (!text.StartsWith(Prefix, StringComparison.Ordinal)) throw new FormatException("it is not a sealed value of this version");
            sealedBytes = Convert.FromBase64String(text[Prefix.Length..]);
            if (sealedBytes.Length < NonceBytes + TagBytes) throw new FormatException("it is too short");
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return false;
        }
        byte[] key;
        try
        {
            key = Key(create: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"its key file '{KeyFilePath}' cannot be read: {e.Message}";
            return false;
        }
        var plain = new byte[sealedBytes.Length - NonceBytes - TagBytes];
        try
        {
            using var aes = new AesGcm(key, TagBytes);
            aes.Decrypt(sealedBytes.AsSpan(0, NonceBytes), sealedBytes.AsSpan(NonceBytes + TagBytes), sealedBytes.AsSpan(NonceBytes, TagBytes), plain, Encoding.UTF8.GetBytes(name));
        }
        catch (CryptographicException)
        {
            problem = $"it was not sealed with the key in '{KeyFilePath}' under this name";
            return false;
        }
        value = Encoding.UTF8.GetString(plain);
        problem = "";
        return true;
    }

    private byte[] Key(bool create)
    {
        lock (_gate)
        {
            if (_key is not null) return _key;
            var kind = RegularFile.KindOf(KeyFilePath);
            if (kind == FileKind.Regular) return _key = ReadKey();
            // A pipe or a device in the key's place holds no key: out of the way, and a new one when one is needed.
            // A folder there is a mistake anyone can see; it stays, and nothing is sealed until it goes.
            if (kind == FileKind.Special) MovedAside = AsideFile.Move(KeyFilePath, "not-a-key");
            else if (kind == FileKind.Directory) throw new NotARegularFileException("it is a folder, not a key file");
            if (!create) throw new FileNotFoundException("there is no key file", KeyFilePath);
            // Made whole or not at all, and never over a key another game on this folder made first:
            // values that key sealed must keep opening.
            byte[] made = RandomNumberGenerator.GetBytes(KeyBytes);
            string temp = AtomicFile.TempPathFor(KeyFilePath);
            try
            {
                using (var stream = new FileStream(temp, OwnerOnly))
                {
                    stream.Write(made);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, KeyFilePath, overwrite: false);
                return _key = made;
            }
            catch (IOException) when (File.Exists(KeyFilePath))
            {
                return _key = ReadKey();
            }
            finally
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
    }

    /// <summary>Where a key file that was no regular file was moved, when one was; the store says so once.</summary>
    public string? MovedAside { get; private set; }

    /// <summary>True when a key file readable by others was made owner-only.</summary>
    public bool Tightened { get; private set; }

    // The key opens every sealed value: only its owner may read it, as with the server's certificate.
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static readonly FileStreamOptions OwnerOnly = OwnerOnlyOptions();

    private static FileStreamOptions OwnerOnlyOptions()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerReadWrite;
        return options;
    }

    private byte[] ReadKey()
    {
        byte[] key = RegularFile.ReadAll(KeyFilePath, KeyBytes);
        if (key.Length != KeyBytes) throw new IOException($"the key file holds {key.Length} bytes, not {KeyBytes}");
        // A key file made by an older build, readable by every local user.
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(KeyFilePath) & ~OwnerReadWrite) != 0)
        {
            try
            {
                File.SetUnixFileMode(KeyFilePath, OwnerReadWrite);
                Tightened = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not ours to change (another user's folder): the key still opens the values.
            }
        }
        return key;
    }
}
