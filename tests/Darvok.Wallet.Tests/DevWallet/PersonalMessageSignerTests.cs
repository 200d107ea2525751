/*
 * Checks message signing against one fixed key: first a known signature for "hello", then the
 * shape and recoverability of signatures over varied text, including empty and non-ASCII messages.
 */
using System.Text;
using Darvok.Wallet.DevWallet;

namespace Darvok.Wallet.Tests.DevWallet;

public class PersonalMessageSignerTests
{
    private const string KeyHex = "0xac0974bec39a17e36ba4a6b4d238ff944bacb478cbed5efcae784d7bf4f2ff80";
    private const string Address = "0xf39Fd6e51aad88F6F4ce6aB8827279cffFb92266";
    private const string HelloSignature = "0xf16ea9a3478698f695fd1401bfe27e9e4a7e8e3da94aa72b021125e31fa899cc573c48ea3fe1d4ab61a9db10c19032026e3ed2dbccba5a178235ac27f94504311c";

    private static readonly DevWalletKey Key = DevWalletKey.FromHex(KeyHex, "the test");

    [Fact]
    public void Known_vector_signs_hello_to_the_published_signature()
    {
        // Checked first, so a key parsed wrongly shows up here and not as a puzzling signature
        // mismatch.
        Assert.Equal(Address, Key.Address);
        Assert.Equal(HelloSignature, PersonalMessageSigner.Sign(Encoding.UTF8.GetBytes("hello"), Key));
    }

    [Theory]
    [InlineData("hello")]
    [InlineData("Sign in to Darvok: 5c1b0e4e-7a0f-4f6d-9a8e-2d1f3c4b5a69")]
    [InlineData("")]
    [InlineData("ünïcødé ✓")]
    public void Signatures_are_65_bytes_with_v_27_or_28_and_recover_to_the_signer(string message)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(message);
        string signature = PersonalMessageSigner.Sign(bytes, Key);

        // The "0x" prefix plus two hex digits for each of 65 bytes gives 132 characters.
        Assert.Equal(2 + 65 * 2, signature.Length);
        // The last byte is v, so 27 reads as 1b and 28 as 1c, in lowercase.
        Assert.Contains(signature[^2..], new[] { "1b", "1c" });
        Assert.Equal(Address, PersonalMessageSigner.Recover(bytes, signature));
    }
}
