/*
 * Checks PersonalSignature.TryRecoverSigner against a published key, address and signature, and
 * checks that the TestWallet helper produces the same signature. Recovery returns the signer's
 * address in lower case, or null when the signature is unusable.
 */
using Darvok.Backend.SignIn;
using Darvok.Backend.Tests.Infrastructure;

namespace Darvok.Backend.Tests.SignIn;

public sealed class PersonalSignatureTests
{
    [Fact]
    public void Recovers_the_published_vector_signer_in_lower_case()
    {
        Assert.Equal(TestWallet.VECTOR_ADDRESS.ToLowerInvariant(), PersonalSignature.TryRecoverSigner("hello", TestWallet.VECTOR_HELLO_SIGNATURE));
    }

    /// <summary>
    /// Other sign-in tests rely on this helper, so it is held to the published values. The exact
    /// comparison works because signing the same text with the same key gives the same bytes.
    /// </summary>
    [Fact]
    public void Test_wallet_signs_the_vector_like_a_wallet_app()
    {
        var wallet = TestWallet.Vector();
        Assert.Equal(TestWallet.VECTOR_ADDRESS, wallet.Address);
        Assert.Equal(TestWallet.VECTOR_HELLO_SIGNATURE, wallet.Sign("hello"));
    }

    /// <summary>
    /// The vector ends in 1c, which is 28. Some signers write the recovery value without the offset
    /// of 27, so 28 - 27 = 1 must be read as the same signature.
    /// </summary>
    [Fact]
    public void Accepts_v_written_as_0_or_1()
    {
        var zeroBased = TestWallet.VECTOR_HELLO_SIGNATURE[..^2] + "01";
        Assert.Equal(TestWallet.VECTOR_ADDRESS.ToLowerInvariant(), PersonalSignature.TryRecoverSigner("hello", zeroBased));
    }

    /// <summary>
    /// A well-formed signature over other text still recovers an address, just a different one.
    /// Callers must therefore compare the result with the claimed wallet.
    /// </summary>
    [Fact]
    public void Another_message_recovers_another_signer()
    {
        Assert.NotEqual(TestWallet.VECTOR_ADDRESS.ToLowerInvariant(), PersonalSignature.TryRecoverSigner("hello!", TestWallet.VECTOR_HELLO_SIGNATURE));
    }

    /// <summary>
    /// The later rows are one byte short, one byte long, end in a recovery value out of range, hold
    /// non-hex digits, or carry numbers that are zero or above the curve's order.
    /// </summary>
    public static TheoryData<string> MalformedSignatures => new()
    {
        "",
        "0x",
        TestWallet.VECTOR_HELLO_SIGNATURE[..^2],
        TestWallet.VECTOR_HELLO_SIGNATURE + "00",
        TestWallet.VECTOR_HELLO_SIGNATURE[..^2] + "1d",
        TestWallet.VECTOR_HELLO_SIGNATURE[..^2] + "ff",
        TestWallet.VECTOR_HELLO_SIGNATURE[..^2] + "zz",
        "0x" + new string('0', 128) + "1b",
        "0x" + new string('f', 128) + "1c",
    };

    [Theory]
    [MemberData(nameof(MalformedSignatures))]
    public void Malformed_signatures_recover_nobody(string signature)
    {
        Assert.Null(PersonalSignature.TryRecoverSigner("hello", signature));
    }
}
