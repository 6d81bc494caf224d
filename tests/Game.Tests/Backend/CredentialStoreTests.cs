/*
 * Checks that ProtectedCredentialStore keeps secrets on disk, sealed with a key held in a separate
 * file. The tests write through one store object and read through a new one on the same paths,
 * which stands for a restart. They cover damaged or mismatched files and the separate keys of two
 * profiles.
 */
namespace Fivefold.Game.Tests.Backend;

public sealed class CredentialStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object for each test case, so each case gets its own folder and starts
    /// without a store or key.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "fivefold-credentials-" + Guid.NewGuid().ToString("N"));

    private string Store => Path.Combine(root, "profile", "credentials.bin");

    private string Key => Path.Combine(root, "keys", "profile.key");

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Secrets_survive_a_restart_sealed_in_files_only_the_user_can_read()
    {
        var store = new ProtectedCredentialStore(Store, Key);
        store.Set("AutoLogin_Password", "hunter2-hunter2");
        store.Set("GuestId", "0f8fad5b-d9cb-469f-a165-70867728950e");
        // The deletion has to reach the disk too, since the next store object reads only what the
        // files hold.
        store.Delete("GuestId");

        var again = new ProtectedCredentialStore(Store, Key);
        Assert.Equal("hunter2-hunter2", again.Get("AutoLogin_Password"));
        Assert.Null(again.Get("GuestId"));
        Assert.DoesNotContain("hunter2", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(Store)));
        // File.GetUnixFileMode throws on Windows, so the owner-only check runs elsewhere only.
        if (!OperatingSystem.IsWindows())
        {
            foreach (string file in new[] { Store, Key })
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
        }
    }

    [Theory]
    [InlineData("other key")]
    [InlineData("lost key")]
    [InlineData("damaged file")]
    public void A_store_that_cannot_be_opened_reads_as_empty_and_takes_new_secrets(string damage)
    {
        new ProtectedCredentialStore(Store, Key).Set("AutoLogin_Password", "hunter2-hunter2");
        switch (damage)
        {
            case "other key":
                // A key of random bytes takes the place of the one that sealed the file, so the
                // file is intact but cannot be opened.
                File.WriteAllBytes(Key, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
                break;
            case "lost key":
                File.Delete(Key);
                break;
            default:
                var bytes = File.ReadAllBytes(Store);
                // XOR with a non-zero value always changes the byte, so the damage is certain
                // whatever the file ends with.
                bytes[^1] ^= 0x5A;
                File.WriteAllBytes(Store, bytes);
                break;
        }
        var store = new ProtectedCredentialStore(Store, Key);
        Assert.Null(store.Get("AutoLogin_Password"));
        // Reading must not throw, and writing must leave a key and file that match again; the
        // third store object proves that by opening them.
        store.Set("GuestId", "g");
        Assert.Equal("g", new ProtectedCredentialStore(Store, Key).Get("GuestId"));
    }

    [Fact]
    public void Two_profiles_keep_their_keys_apart_and_outside_the_profile()
    {
        string config = Path.Combine(root, "config");
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block even when an assertion fails.
        string? before = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config);
        try
        {
            ProtectedCredentialStore.ForProfile(Path.Combine(root, "one")).Set("k", "1");
            ProtectedCredentialStore.ForProfile(Path.Combine(root, "two")).Set("k", "2");
            Assert.Equal("1", ProtectedCredentialStore.ForProfile(Path.Combine(root, "one")).Get("k"));
            // Two files for three ForProfile calls: the second opening of "one" reuses its key,
            // and "two" has its own.
            Assert.Equal(2, Directory.GetFiles(Path.Combine(config, "fivefold", "keys")).Length);
            Assert.Empty(Directory.GetFiles(Path.Combine(root, "one"), "*.key"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", before);
        }
    }
}
