/*
 * Tests the authenticated encryption of message payloads, whose data, hmac and iv travel as hex
 * strings. Fixed vectors pin the output in both directions, and round trips show that each
 * encryption picks a new iv. The remaining tests damage one part of a valid payload or swap the
 * key, and expect TryDecrypt to return false without throwing.
 */
using System.Security.Cryptography;
using System.Text;
using Darvok.Wallet.Protocol;

namespace Darvok.Wallet.Tests.Protocol;

public class PayloadCipherTests
{
    private const string KeyHex = "41791102999c339c844880b23950704cc43aa840f3739e365323cda4dfa89e7a";
    private const string IvHex = "12a0fbda5d7cdca8a7eaacf34055c106";
    /// <summary>
    /// These 65 bytes become 80 bytes of ciphertext, because the cipher pads up to a whole number
    /// of 16-byte blocks.
    /// </summary>
    private const string Plaintext = "{\"id\":1,\"jsonrpc\":\"2.0\",\"method\":\"wc_sessionRequest\",\"params\":[]}";
    private const string DataHex = "9ffdd47bdc1031305dbbcce007870b9dd5b8ad83002f4b0f17a6cc55a9e962e0621b3d53c3358cf272ed1e0b30e33d6527de22aebec23cc2ef5d34f2a50212c6286e126c78652add48c7816f80aae3bf";
    private const string HmacHex = "79ea91f43a0b7653e44421566e8e52d0200c78191afb228a83cefba4632d068e";

    /// <summary>
    /// Shared by all tests in the class, so a test that needs a different key must change a copy.
    /// </summary>
    private static readonly byte[] Key = Convert.FromHexString(KeyHex);

    [Fact]
    public void Known_vector_encrypts_to_the_published_data_and_hmac()
    {
        // Passing the iv makes the result repeatable, which a fixed vector needs; the overload
        // without it is tested separately.
        EncryptedPayload payload = PayloadCipher.Encrypt(Encoding.UTF8.GetBytes(Plaintext), Key, Convert.FromHexString(IvHex));

        Assert.Equal(DataHex, payload.Data);
        Assert.Equal(HmacHex, payload.Hmac);
        Assert.Equal(IvHex, payload.Iv);
    }

    [Fact]
    public void Known_vector_decrypts_to_the_plaintext()
    {
        Assert.True(PayloadCipher.TryDecrypt(new EncryptedPayload(DataHex, HmacHex, IvHex), Key, out byte[] plaintext));
        Assert.Equal(Plaintext, Encoding.UTF8.GetString(plaintext));
    }

    [Fact]
    public void Each_message_gets_a_fresh_iv_and_still_round_trips()
    {
        byte[] message = Encoding.UTF8.GetBytes("hello");
        EncryptedPayload first = PayloadCipher.Encrypt(message, Key);
        EncryptedPayload second = PayloadCipher.Encrypt(message, Key);

        // With the same key and message, a repeated iv would give the same ciphertext and show an
        // observer that the message was repeated.
        Assert.NotEqual(first.Iv, second.Iv);
        Assert.NotEqual(first.Data, second.Data);
        Assert.True(PayloadCipher.TryDecrypt(second, Key, out byte[] plaintext));
        Assert.Equal(message, plaintext);
        // The three fields are joined so that one pattern checks them all for lowercase hex.
        Assert.Matches("^[0-9a-f]+$", first.Data + first.Hmac + first.Iv);
    }

    /// <summary>
    /// The indexes are the first and last byte of each field: 80 bytes of data, 16 of iv and 32 of
    /// hmac.
    /// </summary>
    [Theory]
    [InlineData("data", 0)]
    [InlineData("data", 79)]
    [InlineData("iv", 0)]
    [InlineData("iv", 15)]
    [InlineData("hmac", 0)]
    [InlineData("hmac", 31)]
    public void A_flipped_bit_anywhere_is_dropped(string field, int byteIndex)
    {
        // Starts from the valid vector, so the flipped bit is the only possible reason for the
        // refusal.
        var payload = new EncryptedPayload(DataHex, HmacHex, IvHex);
        payload = field switch
        {
            "data" => payload with { Data = FlipBit(payload.Data, byteIndex) },
            "iv" => payload with { Iv = FlipBit(payload.Iv, byteIndex) },
            _ => payload with { Hmac = FlipBit(payload.Hmac, byteIndex) },
        };

        Assert.False(PayloadCipher.TryDecrypt(payload, Key, out _));
    }

    [Fact]
    public void An_hmac_over_iv_then_ciphertext_is_rejected()
    {
        byte[] ciphertext = Convert.FromHexString(DataHex);
        byte[] iv = Convert.FromHexString(IvHex);
        // This hmac uses the right key over the right bytes, so only their order differs.
        // Accepting it would mean disagreeing with peers about what is authenticated.
        byte[] wrongOrderHmac = HMACSHA256.HashData(Key, iv.Concat(ciphertext).ToArray());

        Assert.False(PayloadCipher.TryDecrypt(new EncryptedPayload(DataHex, Hex.Encode(wrongOrderHmac), IvHex), Key, out _));
    }

    [Fact]
    public void Another_key_is_rejected()
    {
        // Cloned because the flip on the next line works in place and would otherwise change the
        // shared key for the other tests.
        byte[] otherKey = (byte[])Key.Clone();
        otherKey[0] ^= 1;

        Assert.False(PayloadCipher.TryDecrypt(new EncryptedPayload(DataHex, HmacHex, IvHex), otherKey, out _));
    }

    /// <summary>
    /// The rows are empty data, data that is not hex, an iv of two bytes and an hmac of two bytes.
    /// </summary>
    [Theory]
    [InlineData("", HmacHex, IvHex)]
    [InlineData("zz", HmacHex, IvHex)]
    [InlineData(DataHex, HmacHex, "12a0")]
    [InlineData(DataHex, "79ea", IvHex)]
    public void Malformed_fields_are_rejected(string data, string hmac, string iv)
    {
        Assert.False(PayloadCipher.TryDecrypt(new EncryptedPayload(data, hmac, iv), Key, out _));
    }

    [Fact]
    public void Payload_json_has_data_hmac_iv_in_order()
    {
        string json = new EncryptedPayload("aa", "bb", "cc").ToJson();

        Assert.Equal("{\"data\":\"aa\",\"hmac\":\"bb\",\"iv\":\"cc\"}", json);
        // Compares by value, so parsing must restore all three fields.
        Assert.Equal(new EncryptedPayload("aa", "bb", "cc"), EncryptedPayload.TryParse(json));
    }

    private static string FlipBit(string hex, int byteIndex)
    {
        byte[] bytes = Convert.FromHexString(hex);
        // XOR with 1 toggles the lowest bit, so the byte always changes whatever its value was:
        // 0x9f becomes 0x9e.
        bytes[byteIndex] ^= 0x01;
        return Hex.Encode(bytes);
    }
}
