/*
 * Checks how ConfigEnvelope turns a request into a form and which answers Accept takes back. Both
 * directions go through Encryption, whose key is static, so the constructor sets it before each
 * test and a test may then replace it. Sealed uses the game's own cipher to play the service,
 * which lets the tests vary the plain text, the key or the outer JSON separately. The table of bad
 * answers is checked against a last test that accepts the same sealed object without a fault.
 */
using System.Text.Json.Nodes;
using Truckline.Game.Publisher;

namespace Truckline.Tests.Publisher;

public sealed class ConfigEnvelopeTests
{
    private const string Key = "Truckline-test-key-0123456789abc";

    public ConfigEnvelopeTests() => Encryption.key = Key;

    /// <summary>An answer as the service would send it: the plain text sealed under the shared key.</summary>
    private static string Sealed(string plain, string key = Key)
    {
        // The key is swapped only while sealing and then put back, so an answer sealed under
        // another key still meets the test's own key when it is opened. The static table of bad
        // answers also calls this, so it can't rely on the constructor having run.
        var kept = Encryption.key;
        Encryption.key = key;
        var body = Encryption.encrypt(plain)!.ToJsonString();
        Encryption.key = kept;
        return body;
    }

    [Fact]
    public void The_form_carries_the_request_in_order_and_it_decrypts_to_the_inner_object()
    {
        var form = ConfigEnvelope.Request("warning-ads", "truckline-7", ("domain", "example.org"), ("ext", "poki"))!;

        Assert.Equal(new[] { "t", "p", "tim" }, form.Select(f => f.Key));
        Assert.Equal("2", form[0].Value);
        // The form holds the vector (p) before the ciphertext (tim), while decrypt takes the
        // ciphertext first, hence index 2 before 1.
        var plain = Encryption.decrypt(form[2].Value, form[1].Value)!;
        Assert.Equal("{\"php\":{\"q\":\"warning-ads\",\"gid\":\"truckline-7\",\"domain\":\"example.org\",\"ext\":\"poki\"}}",
            plain.TrimEnd('\0'));
        // The inner text is 83 ASCII characters, so 13 NULs fill it up to 96, three blocks of 32.
        Assert.Equal(0, plain.Length % 32);
    }

    [Fact]
    public void A_request_without_extras_has_only_its_name_and_game()
    {
        Assert.Equal("{\"php\":{\"q\":\"web-ads\",\"gid\":\"g\"}}", ConfigEnvelope.Payload(ConfigEnvelope.Inner("web-ads", "g")));
    }

    [Fact]
    public void No_form_is_built_without_a_usable_key()
    {
        Encryption.key = "too short";
        Assert.Null(ConfigEnvelope.Request("mobile-ads", "g", ("type", "android")));
    }

    [Fact]
    public void A_good_answer_decodes_with_its_members_in_the_order_sent()
    {
        const string plain = "{\"mini-ads\":{\"delay\":\"4\",\"a\":{\"url\":\"http://127.0.0.1/a.png\",\"link\":\"x\"}},\"z\":1}";
        var answer = ConfigEnvelope.Accept(false, Sealed(plain))!;

        Assert.Equal(new[] { "mini-ads", "z" }, answer.Select(m => m.Key));
        var mini = answer["mini-ads"]!.AsObject();
        Assert.Equal("4", (string)mini[0]!);
        Assert.Equal("x", (string)mini[1]!["link"]!);
    }

    [Fact]
    public void Decrypted_text_with_its_nul_padding_parses_as_the_same_object()
    {
        // 11 characters and 21 NULs make one block of 32, the shape in which decrypt returns a
        // short text.
        var padded = ConfigEnvelope.ParseDecrypted("{\"a\":[1,2]}" + new string('\0', 21))!;
        var bare = ConfigEnvelope.ParseDecrypted("{\"a\":[1,2]}")!;
        Assert.Equal(bare.ToJsonString(), padded.ToJsonString());
    }

    /// <summary>
    /// The first column is the failure message. The literal p values decode to 32 bytes except in
    /// the 16-byte row, so the other rows fail for the fault they name.
    /// </summary>
    public static TheoryData<string, bool, string?> BadAnswers() => new()
    {
        { "transport error", true, Sealed("{\"a\":1}") },
        { "null body", false, null },
        { "empty body", false, "" },
        { "not json", false, "<html>502</html>" },
        { "json but an array", false, "[1,2]" },
        { "no tim", false, "{\"p\":\"AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8=\"}" },
        { "tim not text", false, "{\"p\":\"AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8=\",\"tim\":12}" },
        { "no p", false, "{\"tim\":\"sUb5l0W3gH5X8QIV34s6BH2PppZAsUDx9fbKVzlrB5c=\"}" },
        { "p of 16 bytes", false, "{\"p\":\"AAECAwQFBgcICQoLDA0ODw==\",\"tim\":\"sUb5l0W3gH5X8QIV34s6BH2PppZAsUDx9fbKVzlrB5c=\"}" },
        { "tim not base64", false, "{\"p\":\"AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8=\",\"tim\":\"***\"}" },
        { "tim not whole blocks", false, "{\"p\":\"AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8=\",\"tim\":\"AAAA\"}" },
        { "nul after the outer root", false, Sealed("{\"a\":1}") + "\0" },
        { "plain text not json", false, Sealed("hello") },
        { "plain text an empty object", false, Sealed("{}") },
        { "plain text an array", false, Sealed("[1]") },
        { "plain text with junk after the root", false, Sealed("{\"a\":1} x") },
        { "plain text with a nul inside", false, Sealed("{\"a\":\0 1}") },
        { "plain text with a repeated key", false, Sealed("{\"a\":1,\"a\":2}") },
        { "sealed under another key", false, Sealed("{\"a\":1}", "Another-key-of-32-characters-ok!") },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_is_refused(string why, bool transportError, string? body)
    {
        Assert.True(ConfigEnvelope.Accept(transportError, body) == null, why);
    }

    [Fact]
    public void The_same_answer_is_accepted_when_none_of_the_faults_applies()
    {
        // Guards the table above: its answers fail for their own fault, not for the way they are sealed.
        Assert.NotNull(ConfigEnvelope.Accept(false, Sealed("{\"a\":1}")));
        // White space after the root is allowed; the table refuses an x in the same place.
        Assert.NotNull(ConfigEnvelope.Accept(false, Sealed("{\"a\":1} \n")));
    }
}
