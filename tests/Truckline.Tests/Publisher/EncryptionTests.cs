/*
 * Checks Encryption against fixed vectors, by round trips and with input it must refuse. The
 * cipher works in 32-byte blocks under a 32-byte key, and encrypt returns a JSON object with the
 * vector as p and the ciphertext as tim. The key is a static field, so each test sets it before
 * its first call.
 */
using System.Text;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Publisher;

public sealed class EncryptionTests
{
    // Computed once with a separate Rijndael (32-byte block, 32-byte key) written from the cipher's
    // definition, sharing no code with the library the game uses.
    [Theory]
    [InlineData("Truckline-test-key-0123456789abc", "AAUIAtANDqtOTPzRFC1OWrPPAwXKESOQNOeeKrhjHt1=",
        "{\"php\":{\"q\":\"mobile-ads\",\"gid\":\"truckline\",\"type\":\"android\"}}",
        "dWaRyhNQ0UDclMaSWsXvRKrazonPf8KnKadB4J62YQWL/+uI9r2kqlfnSLqqLKG+5uXfJO75FYwTx5Xg0TmN+w==")]
    [InlineData("KKKKKKKKKKKKKKKKKKKKKKKKKKKKKKKK", "//79/Pv6+fj39vX08/Lx8O/u7ezr6uno5+bl5OPi4eA=",
        "0123456789abcdefghijklmnopqrstuv", "sUb5l0W3gH5X8QIV34s6BH2PppZAsUDx9fbKVzlrB5c=")]
    [InlineData("#Mud&Dust_2026!offroad*winch+gea", "WlpaWlpaWlpaWlpaWlpaWlpaWlpaWlpaWlpaWlpaWlo=",
        "hello", "QMVpKbEDD6F2YsNnDG+u2vRAlPLaNOuIQErKvYnI41M=")]
    public void Decrypts_fixed_vectors_keeping_the_zero_padding(string key, string iv, string plain, string cipher)
    {
        Encryption.key = key;
        var text = Encryption.decrypt(cipher, iv);
        // The five bytes of hello need 27 NULs. A text of exactly 32 bytes needs none, and the
        // outer remainder turns that 32 into 0.
        int padding = (32 - Encoding.UTF8.GetByteCount(plain) % 32) % 32;
        Assert.Equal(plain + new string('\0', padding), text);
    }

    [Theory]
    [InlineData("")]
    [InlineData("hello")]
    [InlineData("0123456789abcdefghijklmnopqrstuv")]
    [InlineData("{\"php\":{\"q\":\"series-ads\",\"gid\":\"g\",\"type\":\"android\"}} — über")]
    public void Round_trips_under_a_fresh_vector_each_time(string plain)
    {
        Encryption.key = "Truckline-test-key-0123456789abc";
        var first = Encryption.encrypt(plain)!;
        var second = Encryption.encrypt(plain)!;
        Assert.Equal(new[] { "p", "tim" }, first.Select(m => m.Key));
        string p = (string)first["p"]!, tim = (string)first["tim"]!;
        Assert.Equal(32, Convert.FromBase64String(p).Length);
        // Counts bytes, not characters, because the dash and the ü of the last text take more than
        // one byte in UTF-8.
        int bytes = Encoding.UTF8.GetByteCount(plain);
        // Rounds up to whole blocks: 5 bytes become 32, and 32 stay 32 without an extra block.
        Assert.Equal((bytes + 31) / 32 * 32, Convert.FromBase64String(tim).Length);
        Assert.NotEqual(p, (string)second["p"]!);
        Assert.Equal(plain, Encryption.decrypt(tim, p)!.TrimEnd('\0'));
        Assert.Equal(plain, Encryption.decrypt((string)second["tim"]!, (string)second["p"]!)!.TrimEnd('\0'));
    }

    [Fact]
    public void Another_key_does_not_read_the_text()
    {
        Encryption.key = "KKKKKKKKKKKKKKKKKKKKKKKKKKKKKKKK";
        var sealedText = Encryption.encrypt("0123456789abcdefghijklmnopqrstuv")!;
        Encryption.key = "KKKKKKKKKKKKKKKKKKKKKKKKKKKKKKKL";
        // The keys differ in their last character only. Decrypt has no check that reports a wrong
        // key, so the caller has to judge the text it gets.
        Assert.NotEqual("0123456789abcdefghijklmnopqrstuv", Encryption.decrypt((string)sealedText["tim"]!, (string)sealedText["p"]!));
    }

    /// <summary>
    /// The fourth ciphertext decodes to 33 bytes, one more than a block. The last key has 32
    /// characters, but its č takes two bytes in UTF-8.
    /// </summary>
    [Theory]
    [InlineData("Truckline-test-key-0123456789abc", "not base64!", "AAUIAtANDqtOTPzRFC1OWrPPAwXKESOQNOeeKrhjHt1=")]
    [InlineData("Truckline-test-key-0123456789abc", "sUb5l0W3gH5X8QIV34s6BH2PppZAsUDx9fbKVzlrB5c=", "%%%")]
    [InlineData("Truckline-test-key-0123456789abc", "sUb5l0W3gH5X8QIV34s6BH2PppZAsUDx9fbKVzlrB5c=", "AAECAwQFBgcICQoLDA0ODw==")]
    [InlineData("Truckline-test-key-0123456789abc", "sUb5l0W3gH5X8QIV34s6BH2PppZAsUDx9fbKVzlrB5fX", "AAUIAtANDqtOTPzRFC1OWrPPAwXKESOQNOeeKrhjHt1=")]
    [InlineData("Truckline-test-key-0123456789abc", null, "AAUIAtANDqtOTPzRFC1OWrPPAwXKESOQNOeeKrhjHt1=")]
    [InlineData("short key", "sUb5l0W3gH5X8QIV34s6BH2PppZAsUDx9fbKVzlrB5c=", "AAUIAtANDqtOTPzRFC1OWrPPAwXKESOQNOeeKrhjHt1=")]
    [InlineData("Truckline-test-key-0123456789abč", "sUb5l0W3gH5X8QIV34s6BH2PppZAsUDx9fbKVzlrB5c=", "AAUIAtANDqtOTPzRFC1OWrPPAwXKESOQNOeeKrhjHt1=")]
    public void Bad_input_gives_null(string key, string? cipher, string? iv)
    {
        Encryption.key = key;
        Assert.Null(Encryption.decrypt(cipher, iv));
    }

    /// <summary>
    /// The second key is one character too long; the third has the right length but ends in a line
    /// break.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0123456789abcdef0123456789abcdef0")]
    [InlineData("0123456789abcdef0123456789abcde\n")]
    public void Encrypt_refuses_an_unusable_key(string key)
    {
        Encryption.key = key;
        Assert.Null(Encryption.encrypt("hello"));
    }
}
