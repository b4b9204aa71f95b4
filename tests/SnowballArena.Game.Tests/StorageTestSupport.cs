using System.Security.Cryptography;
using System.Text;
using Plinth.Storages;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Tests;

/// <summary>A temporary data directory with the storage layer pointed at it.</summary>
public sealed class StorageFixture : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "sba-storage-" + Guid.NewGuid().ToString("N"));
    public FileDataDirectory Directory { get; }
    public MemoryLog Log { get; } = new();

    /// <summary>The pass phrase the game's build setting ships with, written out here so the tests check the build.</summary>
    public const string ShippedPassPhrase = "Qm7#tRv_2pLx'Hd9ZwKe";

    public StorageFixture(string passPhrase = null)
    {
        Directory = new FileDataDirectory(Root);
        StorageLogLevel.LogLevel = StorageLogLevel.Level.Info;
        ObjectStorage.Configure(Directory, Log, passPhrase);
    }

    /// <summary>Points the storage layer at the same folder again, as a new run would.</summary>
    public void Restart(string passPhrase = ShippedPassPhrase) => ObjectStorage.Configure(Directory, Log, passPhrase);

    public string StoreFile(string name) => Path.Combine(Root, "ObjectStorage", name);

    public string ReadStoreJson(string name, string passPhrase = ShippedPassPhrase) =>
        ReferenceCipher.Decrypt(File.ReadAllText(StoreFile(name)), passPhrase);

    public void WriteStoreFile(string name, string content)
    {
        System.IO.Directory.CreateDirectory(Path.Combine(Root, "ObjectStorage"));
        File.WriteAllText(StoreFile(name), content);
    }

    public IReadOnlyList<string> Warnings => Log.Messages(LogLevel.Warning);

    public void Dispose()
    {
        StorageLogLevel.LogLevel = StorageLogLevel.Level.Info;
        try { System.IO.Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The store file cipher written out separately from the game's: PBKDF2-HMAC-SHA1 done by hand and a
/// stream-based AES decryptor, so a mistake in one shows against the other.
/// </summary>
public static class ReferenceCipher
{
    /// <summary>RFC 2898 PBKDF2 with HMAC-SHA1: blocks T1, T2, ... each the XOR of the iterated HMACs.</summary>
    public static byte[] Pbkdf2Sha1(byte[] password, byte[] salt, int iterations, int length)
    {
        using var hmac = new HMACSHA1(password);
        var result = new byte[length];
        int offset = 0;
        for (int block = 1; offset < length; block++)
        {
            var u = hmac.ComputeHash([.. salt, (byte)(block >> 24), (byte)(block >> 16), (byte)(block >> 8), (byte)block]);
            var t = (byte[])u.Clone();
            for (int i = 1; i < iterations; i++)
            {
                u = hmac.ComputeHash(u);
                for (int j = 0; j < t.Length; j++) t[j] ^= u[j];
            }
            int n = Math.Min(t.Length, length - offset);
            Array.Copy(t, 0, result, offset, n);
            offset += n;
        }
        return result;
    }

    public static (byte[] Key, byte[] IV) Derive(string passPhrase)
    {
        var bytes = Pbkdf2Sha1(Encoding.UTF8.GetBytes(passPhrase), Encoding.UTF8.GetBytes("ObjectStorage"), 1000, 48);
        return (bytes[..32], bytes[32..]);
    }

    public static string Decrypt(string base64, string passPhrase = StorageFixture.ShippedPassPhrase)
    {
        var (key, iv) = Derive(passPhrase);
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var decryptor = aes.CreateDecryptor(key, iv);
        using var input = new MemoryStream(Convert.FromBase64String(base64));
        using var crypto = new CryptoStream(input, decryptor, CryptoStreamMode.Read);
        using var reader = new StreamReader(crypto, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    public static string Encrypt(string json, string passPhrase = StorageFixture.ShippedPassPhrase)
    {
        var (key, iv) = Derive(passPhrase);
        using var aes = Aes.Create();
        using var encryptor = aes.CreateEncryptor(key, iv);
        using var output = new MemoryStream();
        using (var crypto = new CryptoStream(output, encryptor, CryptoStreamMode.Write))
            crypto.Write(Encoding.UTF8.GetBytes(json));
        return Convert.ToBase64String(output.ToArray());
    }
}
