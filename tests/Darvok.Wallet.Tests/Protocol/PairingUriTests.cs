/*
 * Covers the text link that carries the handshake topic, bridge address and key from app to
 * wallet. Format and Parse must be inverses, extra query parameters are tolerated, and TryParse
 * returns false for links with a missing or malformed part.
 */
using Darvok.Wallet.Protocol;

namespace Darvok.Wallet.Tests.Protocol;

public class PairingUriTests
{
    private const string KeyHex = "41791102999c339c844880b23950704cc43aa840f3739e365323cda4dfa89e7a";
    private const string Topic = "8a5e5bdc-a0e4-4702-ba63-8f1a5655744f";

    [Fact]
    public void Formats_the_version_1_link_with_an_encoded_bridge_and_lowercase_key()
    {
        var uri = new PairingUri(Topic, "https://bridge.example:8443/relay?x=1", Convert.FromHexString(KeyHex));

        // The bridge address has its own colon, slashes, question mark and equals sign, so it is
        // percent-encoded to keep them from being read as part of the link's query.
        Assert.Equal(
            $"wc:{Topic}@1?bridge=https%3A%2F%2Fbridge.example%3A8443%2Frelay%3Fx%3D1&key={KeyHex}",
            uri.Format());
    }

    [Fact]
    public void Round_trips_through_its_text()
    {
        var uri = new PairingUri(Topic, "http://127.0.0.1:5123", Convert.FromHexString(KeyHex));

        PairingUri parsed = PairingUri.Parse(uri.Format());

        Assert.Equal(Topic, parsed.HandshakeTopic);
        Assert.Equal("http://127.0.0.1:5123", parsed.BridgeUrl);
        Assert.Equal(uri.Key, parsed.Key);
    }

    [Fact]
    public void Unknown_parameters_are_ignored()
    {
        // Unknown names stand before, between and after the real ones, and "extra" has no equals
        // sign at all.
        PairingUri parsed = PairingUri.Parse($"wc:{Topic}@1?foo=bar&bridge=http%3A%2F%2Fh&extra&key={KeyHex}&z=9");

        Assert.Equal("http://h", parsed.BridgeUrl);
    }

    [Fact]
    public void ToString_leaves_the_key_out()
    {
        var uri = new PairingUri(Topic, "http://h", Convert.FromHexString(KeyHex));

        // Logging and string interpolation call ToString, so a key in that text would end up
        // wherever the link is printed.
        Assert.DoesNotContain(KeyHex, uri.ToString());
    }

    /// <summary>
    /// Besides missing parts, the rows refuse version 2, an empty bridge, a key of two bytes (abcd)
    /// where the valid one has 32, and a 0x prefix before an otherwise good key.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("xc:" + Topic + "@1?bridge=http%3A%2F%2Fh&key=" + KeyHex)]
    [InlineData("wc:@1?bridge=http%3A%2F%2Fh&key=" + KeyHex)]
    [InlineData("wc:" + Topic + "?bridge=http%3A%2F%2Fh&key=" + KeyHex)]
    [InlineData("wc:" + Topic + "@2?bridge=http%3A%2F%2Fh&key=" + KeyHex)]
    [InlineData("wc:" + Topic + "@1?key=" + KeyHex)]
    [InlineData("wc:" + Topic + "@1?bridge=&key=" + KeyHex)]
    [InlineData("wc:" + Topic + "@1?bridge=http%3A%2F%2Fh")]
    [InlineData("wc:" + Topic + "@1?bridge=http%3A%2F%2Fh&key=abcd")]
    [InlineData("wc:" + Topic + "@1?bridge=http%3A%2F%2Fh&key=0x" + KeyHex)]
    [InlineData("wc:" + Topic + "@1")]
    public void Rejects_bad_links(string? text)
    {
        Assert.False(PairingUri.TryParse(text, out _));
    }
}
