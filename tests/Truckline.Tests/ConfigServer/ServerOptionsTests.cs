/*
 * Checks how ServerOptions.Parse turns command-line words and an environment lookup into the
 * campaign, addresses and key, and that it throws ArgumentException for a line it cannot accept.
 * No server is started.
 */
using Truckline.ConfigServer;

namespace Truckline.Tests.ConfigServer;

public sealed class ServerOptionsTests
{
    /// <summary>
    /// Splits at spaces, so a value in these tests cannot contain one, and an empty line gives no
    /// arguments. The lookup stands in for the environment and knows a single name, which keeps the
    /// machine's real variables out of the result.
    /// </summary>
    private static ServerOptions Parse(string line, string? key = null)
        => ServerOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), name => name == "TRUCKLINE_CONFIG_KEY" ? key : null);

    [Fact]
    public void By_default_the_server_listens_on_loopback_only()
    {
        var o = Parse("--campaign campaigns/sample");
        Assert.Equal("campaigns/sample", o.Campaign);
        Assert.Equal(["http://127.0.0.1:8470"], o.Urls);
        Assert.Null(o.Key);
    }

    [Fact]
    public void The_port_the_addresses_and_the_key_can_be_chosen()
    {
        Assert.Equal(["http://127.0.0.1:0"], Parse("--campaign c --port 0").Urls);
        Assert.Equal(["http://0.0.0.0:9000", "http://[::1]:9001"], Parse("--campaign c --urls http://0.0.0.0:9000;http://[::1]:9001").Urls);
        Assert.Equal("from-the-environment", Parse("--campaign c", key: "from-the-environment").Key);
        // With both present, the command line wins over the environment.
        Assert.Equal("given", Parse("--campaign c --key given", key: "from-the-environment").Key);
    }

    /// <summary>
    /// The rows cover a missing campaign, an option without its value, ports just outside 0 to
    /// 65535, --port together with --urls, an https address, text that is no address, and an
    /// unknown option.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("--campaign")]
    [InlineData("--campaign c --port 65536")]
    [InlineData("--campaign c --port -1")]
    [InlineData("--campaign c --port 80 --urls http://127.0.0.1:81")]
    [InlineData("--campaign c --urls https://127.0.0.1:8470")]
    [InlineData("--campaign c --urls not-an-address")]
    [InlineData("--campaign c --verbose")]
    public void A_wrong_command_line_is_refused_with_a_reason(string line)
    {
        var e = Assert.Throws<ArgumentException>(() => Parse(line));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
