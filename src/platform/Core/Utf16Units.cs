namespace Tessel.Platform;

/// <summary>
/// Strings as raw little-endian UTF-16 code units. Unlike a text encoder this keeps lone
/// surrogates, so any .NET string survives the trip to bytes and back.
/// </summary>
public static class Utf16Units
{
    public static byte[] ToBytes(string text)
    {
        var bytes = new byte[text.Length * 2];
        for (int i = 0; i < text.Length; i++)
        {
            bytes[2 * i] = (byte)text[i];
            bytes[2 * i + 1] = (byte)(text[i] >> 8);
        }
        return bytes;
    }

    /// <summary>A trailing odd byte is ignored.</summary>
    public static string FromBytes(byte[] bytes) =>
        string.Create(bytes.Length / 2, bytes, static (units, b) =>
        {
            for (int i = 0; i < units.Length; i++)
                units[i] = (char)(b[2 * i] | (b[2 * i + 1] << 8));
        });
}
