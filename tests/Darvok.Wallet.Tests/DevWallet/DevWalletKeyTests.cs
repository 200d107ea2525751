/*
 * Covers where a development wallet key can come from (file, environment variable, hex text or a
 * newly created file) and that neither errors nor ToString reveal it. Loading is checked through
 * the address derived from the key, and files live in a temporary folder.
 */
using Darvok.Wallet.DevWallet;

namespace Darvok.Wallet.Tests.DevWallet;

public sealed class DevWalletKeyTests : IDisposable
{
    private const string KeyHex = "ac0974bec39a17e36ba4a6b4d238ff944bacb478cbed5efcae784d7bf4f2ff80";
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case has its own folder and
    /// Dispose removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("darvok-wallet-key-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(KeyHex)]
    [InlineData("0x" + KeyHex)]
    [InlineData("  " + KeyHex + "\n")]
    public void A_key_file_may_hold_the_key_with_prefix_and_white_space(string content)
    {
        string path = Path.Combine(_folder, "key.txt");
        File.WriteAllText(path, content);

        Assert.Equal("0xf39Fd6e51aad88F6F4ce6aB8827279cffFb92266", DevWalletKey.FromFile(path).Address);
    }

    /// <summary>
    /// Empty, too short, and the full 64 characters but starting with zz, which is not hex.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abcd")]
    [InlineData("zz0974bec39a17e36ba4a6b4d238ff944bacb478cbed5efcae784d7bf4f2ff80")]
    public void A_bad_key_fails_without_showing_it(string content)
    {
        string path = Path.Combine(_folder, "bad.txt");
        File.WriteAllText(path, content);

        FormatException error = Assert.Throws<FormatException>(() => DevWalletKey.FromFile(path));
        // Every string contains the empty one, so the check would fail for the empty case.
        if (content.Length > 0)
        {
            Assert.DoesNotContain(content, error.Message);
        }
    }

    [Fact]
    public void The_environment_variable_is_read_and_an_unset_one_gives_null()
    {
        // A random name avoids variables already set on the machine.
        string variable = "DARVOK_TEST_KEY_" + Guid.NewGuid().ToString("N");
        Assert.Null(DevWalletKey.FromEnvironment(variable));

        Environment.SetEnvironmentVariable(variable, KeyHex);
        try
        {
            Assert.Equal("0xf39Fd6e51aad88F6F4ce6aB8827279cffFb92266", DevWalletKey.FromEnvironment(variable)!.Address);
        }
        finally
        {
            // Setting null deletes the variable, which otherwise would outlive the test in this
            // process.
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Fact]
    public void LoadOrCreate_makes_a_private_key_file_once_and_reads_it_back()
    {
        // The "sub" folder does not exist yet, so LoadOrCreate has to create it too.
        string path = Path.Combine(_folder, "sub", "wallet.key");

        DevWalletKey created = DevWalletKey.LoadOrCreate(path);
        DevWalletKey loaded = DevWalletKey.LoadOrCreate(path);

        Assert.Equal(created.Address, loaded.Address);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
    }

    [Fact]
    public void ToString_shows_the_address_and_never_the_key()
    {
        DevWalletKey key = DevWalletKey.FromHex(KeyHex, "the test");

        Assert.Contains(key.Address, key.ToString());
        Assert.DoesNotContain(KeyHex, key.ToString(), StringComparison.OrdinalIgnoreCase);
    }
}
