/*
 * Keeps a string-to-string map in memory and mirrors it to one encrypted file. The first Get, Set
 * or Delete makes Values decrypt the file into the shared dictionary; later calls work on that
 * copy without reading the store again. Set, and a Delete that removed something, go through Save,
 * which seals the whole map anew with the key from LoadOrCreateKey. Values and Save must agree on
 * the file layout: nonce, then tag, then ciphertext.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Fivefold;

/// <summary>
/// Sign-in secrets in one file only the user can read, encrypted (AES-GCM) with a key kept in
/// another folder, also readable by the user alone. Copying the profile folder alone does
/// not carry the secrets; a damaged file or a lost key reads as an empty store.
/// </summary>
public sealed class ProtectedCredentialStore : ICredentialStore
{
    /// <summary>
    /// 32 bytes select AES-256. A key file of another length is refused by Values and replaced by
    /// LoadOrCreateKey.
    /// </summary>
    private const int KeyBytes = 32;
    /// <summary>
    /// With the tag size this fixes the file's offsets: nonce in bytes 0 to 11, tag in 12 to 27,
    /// ciphertext from 28. Changing either size makes existing files unreadable.
    /// </summary>
    private const int NonceBytes = 12;
    private const int TagBytes = 16;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// On a folder the execute bit is what lets its owner reach the files inside.
    /// </summary>
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly string storePath;
    private readonly string keyPath;
    /// <summary>
    /// Null until the first access; Values fills it once and Save writes it out.
    /// </summary>
    private Dictionary<string, string>? values;

    public ProtectedCredentialStore(string storePath, string keyPath)
    {
        // Made absolute here, so a later change of working directory does not move the store, and
        // a bare file name still has a folder for WriteOwnerOnly.
        this.storePath = Path.GetFullPath(storePath);
        this.keyPath = Path.GetFullPath(keyPath);
    }

    /// <summary>
    /// The store of a profile folder: the secrets beside the preferences, the key under the
    /// user's configuration folder, named after the profile so two profiles never share one.
    /// </summary>
    public static ProtectedCredentialStore ForProfile(string profileFolder)
    {
        string profile = Path.GetFullPath(profileFolder);
        // An empty XDG_CONFIG_HOME counts as unset and falls back to .config in the home folder.
        string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } xdg
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        // The first 16 hex digits stand for 8 bytes of the hash of the full path. A moved or
        // renamed profile therefore looks for another key file, and its old secrets read as
        // absent.
        string name = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(profile)))[..16].ToLowerInvariant();
        return new ProtectedCredentialStore(Path.Combine(profile, "credentials.bin"),
            Path.Combine(config, "fivefold", "keys", name + ".key"));
    }

    public string? Get(string key) => Values().TryGetValue(key, out var value) ? value : null;

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Values()[key] = value;
        Save();
    }

    public void Delete(string key)
    {
        // Deleting a key that is not there writes nothing to disk.
        if (Values().Remove(key))
        {
            Save();
        }
    }

    private Dictionary<string, string> Values()
    {
        if (values is not null)
        {
            return values;
        }
        // Assigned before any reading, so a missing file or a failure caught below leaves an empty
        // map that is kept for the life of this object.
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(storePath) || !File.Exists(keyPath))
        {
            return values;
        }
        try
        {
            byte[] key = File.ReadAllBytes(keyPath);
            byte[] sealedBytes = File.ReadAllBytes(storePath);
            if (key.Length != KeyBytes || sealedBytes.Length < NonceBytes + TagBytes)
            {
                throw new CryptographicException("wrong length");
            }
            var nonce = sealedBytes.AsSpan(0, NonceBytes);
            var tag = sealedBytes.AsSpan(NonceBytes, TagBytes);
            var cipher = sealedBytes.AsSpan(NonceBytes + TagBytes);
            byte[] plain = new byte[cipher.Length];
            using (var aes = new AesGcm(key, TagBytes))
            {
                // Decrypt checks the tag and throws CryptographicException for a wrong key or
                // altered bytes, so only verified text reaches the JSON reader.
                aes.Decrypt(nonce, cipher, tag, plain);
            }
            // JSON that holds just null deserializes to null; the empty map is then kept.
            values = JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? values;
        }
        catch (Exception e) when (e is CryptographicException or JsonException or IOException or UnauthorizedAccessException)
        {
            // The contents are secret: the log names only what failed.
            Log.Warning("The credential store could not be read (" + e.GetType().Name + "); it starts empty.");
        }
        return values;
    }

    /// <summary>
    /// Callers reach this through Values(), so the map is already loaded when it is serialized.
    /// </summary>
    private void Save()
    {
        byte[] key = LoadOrCreateKey();
        byte[] plain = JsonSerializer.SerializeToUtf8Bytes(values);
        byte[] sealedBytes = new byte[NonceBytes + TagBytes + plain.Length];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        // The key is reused from save to save, so each save needs a fresh nonce; repeating one
        // under the same key breaks AES-GCM.
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(key, TagBytes))
        {
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceBytes + TagBytes), sealedBytes.AsSpan(NonceBytes, TagBytes));
        }
        // Wipes the serialized copy only; the strings in the map stay in memory.
        CryptographicOperations.ZeroMemory(plain);
        WriteOwnerOnly(storePath, sealedBytes);
    }

    private byte[] LoadOrCreateKey()
    {
        if (File.Exists(keyPath))
        {
            byte[] existing = File.ReadAllBytes(keyPath);
            if (existing.Length == KeyBytes)
            {
                return existing;
            }
        }
        // Reached when the key file is missing or has the wrong length. A store sealed with an
        // earlier key cannot be opened with the new one.
        byte[] key = RandomNumberGenerator.GetBytes(KeyBytes);
        WriteOwnerOnly(keyPath, key);
        return key;
    }

    /// <summary>Written beside the target and moved over it, created unreadable to others from the start.</summary>
    private static void WriteOwnerOnly(string path, byte[] bytes)
    {
        string folder = Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
        }
        // The temporary file sits in the target's folder, so the move stays on one volume and the
        // target is replaced only after the bytes are written.
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly;
        }
        using (var stream = new FileStream(temp, options))
        {
            stream.Write(bytes);
        }
        if (!OperatingSystem.IsWindows())
        {
            // UnixCreateMode applies only when the file is created; a leftover temporary file
            // would keep its old mode without this.
            File.SetUnixFileMode(temp, OwnerOnly);
        }
        File.Move(temp, path, overwrite: true);
    }
}
