using Nethereum.Signer;

namespace Darvok.Wallet.DevWallet;

/// <summary>
/// The development wallet's one secp256k1 key. It is read from a key file or an environment variable,
/// never from a command line, and nothing here prints it: <see cref="ToString"/> shows the address only.
/// </summary>
public sealed class DevWalletKey
{
    /// <summary>The environment variable that may hold the key as hex.</summary>
    public const string EnvironmentVariable = "DARVOK_DEVWALLET_KEY";

    private readonly EthECKey _key;

    private DevWalletKey(EthECKey key)
    {
        _key = key;
        Address = key.GetPublicAddress();
    }

    /// <summary>The account's checksummed 0x address.</summary>
    public string Address { get; }

    internal EthECKey Key => _key;

    /// <summary>Reads a key file holding the 32-byte key as hex (an optional 0x and surrounding white space allowed).</summary>
    public static DevWalletKey FromFile(string path) => FromHex(File.ReadAllText(path), $"the key file {path}");

    /// <summary>Reads the key from the environment variable; null when the variable is not set.</summary>
    public static DevWalletKey? FromEnvironment(string variable = EnvironmentVariable)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(value) ? null : FromHex(value, $"the environment variable {variable}");
    }

    /// <summary>Reads the key file, or makes a new random key and writes it there, readable by this user only.</summary>
    public static DevWalletKey LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            return FromFile(path);
        }

        EthECKey key = EthECKey.GenerateKey();
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var writer = new StreamWriter(path, System.Text.Encoding.ASCII, options))
        {
            writer.Write(Convert.ToHexStringLower(key.GetPrivateKeyAsBytes()));
        }

        return new DevWalletKey(key);
    }

    /// <summary>A fresh random key that lives only in memory (tests, throw-away sessions).</summary>
    public static DevWalletKey Generate() => new(EthECKey.GenerateKey());

    internal static DevWalletKey FromHex(string text, string source)
    {
        string hex = text.Trim();
        if (hex.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            hex = hex[2..];
        }

        // The key text itself never goes into the message: the error may well be logged.
        if (!Protocol.Hex.TryDecode(hex, out byte[] bytes) || bytes.Length != 32)
        {
            throw new FormatException($"The development wallet key in {source} is not 32 bytes of hex.");
        }

        return new DevWalletKey(new EthECKey(bytes, true));
    }

    public override string ToString() => $"Development wallet key for {Address}";
}
