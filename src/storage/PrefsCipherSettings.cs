namespace Tessel;

/// <summary>
/// The two fixed inputs of the preference cipher. They are not secrets (anyone holding the game
/// can read them); they only keep stored values from being read or edited by hand. Every value
/// already stored was enciphered with them, so they must never change once players have data.
/// </summary>
public static class PrefsCipherSettings
{
    /// <summary>
    /// Mixed into every value's password and every XOR operand. Changing it makes every stored
    /// value unreadable.
    /// </summary>
    public const int Salt = 1843828105;

    /// <summary>
    /// The PBKDF2 salt from which each key's AES key and IV are derived. Changing it makes every
    /// stored value unreadable.
    /// </summary>
    public static ReadOnlySpan<byte> Pbkdf2Salt => [0xE5, 0x32, 0x37, 0xAA, 0x97, 0x54, 0xC8, 0x14, 0x50, 0xA5, 0xB1, 0xB9, 0x08];

    /// <summary>PBKDF2 rounds per derived key. Changing it makes every stored value unreadable.</summary>
    public const int Pbkdf2Iterations = 1000;
}
