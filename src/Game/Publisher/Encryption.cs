using System.Text;
using System.Text.Json.Nodes;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Security;

namespace Truckline.Game.Publisher;

/// <summary>
/// The configuration service's cipher: Rijndael with a 32-byte block and a 32-byte key (not AES,
/// whose block is 16 bytes), chained blocks, zero padding, a fresh random vector per message.
/// Nothing here throws on bad input: a key that is not 32 ASCII characters, text that is not
/// Base64, a vector that is not 32 bytes or a ciphertext that is not whole blocks gives null,
/// so a damaged answer from the service ends its request quietly.
/// </summary>
public static class Encryption
{
    public const int BlockBytes = 32;

    [ThreadStatic] private static string? current;

    /// <summary>The shared secret: 32 printable ASCII characters, one key byte each. Set once from the publisher settings; never logged.</summary>
    public static string key { get => current ?? ""; set => current = value; }

    [ThreadStatic] private static SecureRandom? random;

    /// <summary>
    /// Encrypts the UTF-8 bytes of <paramref name="text"/> under a fresh random vector.
    /// Returns {"p": vector, "tim": ciphertext}, both standard Base64, or null when the key is unusable.
    /// </summary>
    public static JsonObject? encrypt(string text)
    {
        var keyBytes = KeyBytes(key);
        if (keyBytes == null) return null;
        var plain = Encoding.UTF8.GetBytes(text);
        var padded = new byte[(plain.Length + BlockBytes - 1) / BlockBytes * BlockBytes];
        plain.CopyTo(padded, 0);
        var iv = new byte[BlockBytes];
        (random ??= new SecureRandom()).NextBytes(iv);
        var cipher = Run(true, keyBytes, iv, padded);
        return new JsonObject
        {
            ["p"] = Convert.ToBase64String(iv),
            ["tim"] = Convert.ToBase64String(cipher),
        };
    }

    /// <summary>
    /// Decrypts Base64 <paramref name="text"/> with the Base64 vector <paramref name="iv"/>. The zero
    /// padding stays on the text (it may end in NUL characters). Null on any bad input.
    /// </summary>
    public static string? decrypt(string? text, string? iv)
    {
        var keyBytes = KeyBytes(key);
        var cipher = FromBase64(text);
        var vector = FromBase64(iv);
        if (keyBytes == null || cipher == null || vector == null) return null;
        if (vector.Length != BlockBytes || cipher.Length % BlockBytes != 0) return null;
        return Encoding.UTF8.GetString(Run(false, keyBytes, vector, cipher));
    }

    private static byte[] Run(bool forEncryption, byte[] keyBytes, byte[] iv, byte[] input)
    {
        IBlockCipher cbc = new CbcBlockCipher(new RijndaelEngine(BlockBytes * 8));
        cbc.Init(forEncryption, new ParametersWithIV(new KeyParameter(keyBytes), iv));
        var output = new byte[input.Length];
        for (int at = 0; at < input.Length; at += BlockBytes)
            cbc.ProcessBlock(input, at, output, at);
        return output;
    }

    private static byte[]? KeyBytes(string? value)
    {
        if (value == null || value.Length != BlockBytes) return null;
        var bytes = new byte[BlockBytes];
        for (int i = 0; i < BlockBytes; i++)
        {
            char c = value[i];
            if (c < ' ' || c > '~') return null;
            bytes[i] = (byte)c;
        }
        return bytes;
    }

    private static byte[]? FromBase64(string? text)
    {
        if (text == null) return null;
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { return null; }
    }
}
