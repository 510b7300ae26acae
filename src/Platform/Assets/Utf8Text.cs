using System.Text;

namespace Platform.Assets;

/// <summary>Decodes UTF-8 bytes, dropping a leading byte-order mark.</summary>
internal static class Utf8Text
{
    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    public static string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith(Bom))
        {
            bytes = bytes[Bom.Length..];
        }
        return Encoding.UTF8.GetString(bytes);
    }
}
