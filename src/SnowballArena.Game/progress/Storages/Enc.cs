using System.Security.Cryptography;
using System.Text;

namespace Plinth.Storages;

/// <summary>
/// Encrypts store text: AES-256-CBC with PKCS#7 padding, key and IV derived once from the pass phrase
/// and the storage's directory name with PBKDF2-HMAC-SHA1 (1000 iterations). They are never stored.
/// </summary>
public sealed class Enc
{
    public const int Iterations = 1000;
    public const int KeySizeBits = 256;
    public const int BlockSizeBits = 128;

    // Invalid bytes must fail loudly: garbage that slipped through the padding check is damage, not text.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string pass;
    private readonly string salt;
    private readonly Aes rijndael;
    private readonly byte[] iv;

    public Enc(string pass, string salt)
    {
        if (string.IsNullOrEmpty(pass)) throw new ArgumentException("The pass phrase must not be empty.", nameof(pass));
        if (string.IsNullOrEmpty(salt)) throw new ArgumentException("The salt must not be empty.", nameof(salt));
        this.pass = pass;
        this.salt = salt;
        rijndael = Aes.Create();
        rijndael.KeySize = KeySizeBits;
        rijndael.BlockSize = BlockSizeBits;
        rijndael.Mode = CipherMode.CBC;
        rijndael.Padding = PaddingMode.PKCS7;
        var (key, ivBytes) = GenerateKeyFromPassword(KeySizeBits, BlockSizeBits);
        rijndael.Key = key;
        iv = ivBytes;
    }

    /// <summary>
    /// Key and IV from one PBKDF2 derivation: the first keySize/8 bytes are the key, the next
    /// blockSize/8 bytes (the same derivation continued) the IV.
    /// </summary>
    public (byte[] Key, byte[] IV) GenerateKeyFromPassword(int keySize, int blockSize)
    {
        int keyBytes = keySize / 8, ivBytes = blockSize / 8;
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(pass), Encoding.UTF8.GetBytes(salt),
            Iterations, HashAlgorithmName.SHA1, keyBytes + ivBytes);
        return (derived[..keyBytes], derived[keyBytes..]);
    }

    /// <summary>UTF-8 bytes of the text, encrypted in one final-block operation, as Base64.</summary>
    public string EncryptString(string text)
    {
        var plain = Encoding.UTF8.GetBytes(text ?? "");
        return Convert.ToBase64String(rijndael.EncryptCbc(plain, iv, PaddingMode.PKCS7));
    }

    /// <summary>The text back from its Base64 form. Throws <see cref="FormatException"/> or <see cref="CryptographicException"/> on damaged input.</summary>
    public string DecryptString(string base64)
    {
        var cipher = Convert.FromBase64String(base64 ?? "");
        if (cipher.Length == 0 || cipher.Length % (BlockSizeBits / 8) != 0)
            throw new CryptographicException($"The encrypted text is {cipher.Length} bytes long, not a whole number of blocks.");
        var plain = rijndael.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
        return StrictUtf8.GetString(plain);
    }
}
