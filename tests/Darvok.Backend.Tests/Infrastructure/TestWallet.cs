using Nethereum.Signer;

namespace Darvok.Backend.Tests.Infrastructure;

/// <summary>A secp256k1 key that signs personal messages as a wallet app would.</summary>
public sealed class TestWallet
{
    /// <summary>The well-known development key whose address and "hello" signature are published test vectors.</summary>
    public const string VECTOR_KEY = "0xac0974bec39a17e36ba4a6b4d238ff944bacb478cbed5efcae784d7bf4f2ff80";
    public const string VECTOR_ADDRESS = "0xf39Fd6e51aad88F6F4ce6aB8827279cffFb92266";
    public const string VECTOR_HELLO_SIGNATURE =
        "0xf16ea9a3478698f695fd1401bfe27e9e4a7e8e3da94aa72b021125e31fa899cc573c48ea3fe1d4ab61a9db10c19032026e3ed2dbccba5a178235ac27f94504311c";

    private readonly EthECKey _key;

    public TestWallet(string privateKeyHex)
    {
        _key = new EthECKey(privateKeyHex);
        Address = _key.GetPublicAddress();
    }

    /// <summary>The address in its checksummed (mixed-case) form.</summary>
    public string Address { get; }

    public static TestWallet Vector() => new(VECTOR_KEY);

    public static TestWallet Random() => new(EthECKey.GenerateKey().GetPrivateKey());

    public string Sign(string message) => new EthereumMessageSigner().EncodeUTF8AndSign(message, _key);
}
