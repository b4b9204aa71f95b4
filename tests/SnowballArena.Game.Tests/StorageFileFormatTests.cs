/*
 * Pins down the form of a store on disk: Base64 of AES-encrypted JSON with parallel keys and
 * values arrays in which every value is text. Files written by the game are opened with the
 * separate ReferenceCipher, and files made by that cipher are read by the game, so each direction
 * is checked against independent code. Most tests use the static storage layer that the fixture
 * points at a temporary folder, while the unencrypted case builds its own storage and repository.
 */
using System.Text.Json;
using Plinth.Storages;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Tests;

public sealed class StorageFileFormatTests : IDisposable
{
    private readonly StorageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The public fields are written to JSON in declared order, so reordering them breaks the text
    /// expected for tint.
    /// </summary>
    public struct Colour { public float r, g, b, a; }

    [Fact]
    public void A_store_file_is_base64_of_the_encrypted_keys_and_values_json()
    {
        var kvs = KeyValueStore.Get("DefaultKVS");
        kvs.Set("Exp", 120);
        kvs.Set("ballSizeRate", 1.25f);
        kvs.Set("PlayerName", "Ünï \"quoted\" 雪");
        kvs.Set("flag", true);
        kvs.Set("tint", new Colour { r = 1, g = 0.5f, b = 0, a = 1 });

        string raw = File.ReadAllText(_f.StoreFile("DefaultKVS"));
        Assert.DoesNotContain('\n', raw);
        // FromBase64String skips white space, so getting identical text back shows that the file
        // has no spaces or line breaks.
        Assert.Equal(raw, Convert.ToBase64String(Convert.FromBase64String(raw)));

        string json = ReferenceCipher.Decrypt(raw);
        using var doc = JsonDocument.Parse(json);
        Assert.Equal(["keys", "values"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        var keys = doc.RootElement.GetProperty("keys").EnumerateArray().Select(e => e.GetString());
        var values = doc.RootElement.GetProperty("values").EnumerateArray().Select(e => e.GetString());
        // Keys come in the order they were first set, and a value belongs to the key at the same
        // index: "1.25" at index 1 goes with ballSizeRate.
        Assert.Equal(["Exp", "ballSizeRate", "PlayerName", "flag", "tint"], keys);
        Assert.Equal(["120", "1.25", "Ünï \"quoted\" 雪", "True", "{\"r\":1,\"g\":0.5,\"b\":0,\"a\":1}"], values);
    }

    [Fact]
    public void A_file_in_that_form_made_elsewhere_is_read_by_the_game()
    {
        _f.WriteStoreFile("DefaultKVS", ReferenceCipher.Encrypt(
            "{\"keys\":[\"Rank\",\"ballSizeRate\",\"PlayerName\"],\"values\":[\"5\",\"0.75\",\"Snowy\"]}"));

        var kvs = KeyValueStore.Get("DefaultKVS");
        Assert.Equal(5, kvs.GetInt("Rank", 0));
        Assert.Equal(0.75f, kvs.GetFloat("ballSizeRate", 0));
        Assert.Equal("Snowy", kvs.GetString("PlayerName", null));
        // The file was put there without a last good copy, and that alone must not cause a log
        // entry.
        Assert.Empty(_f.Log.Entries);
    }

    [Fact]
    public void The_pass_phrase_is_a_setting_and_files_open_only_with_the_phrase_they_were_written_with()
    {
        const string other = "Another-pass_phrase!";
        _f.Restart(other);
        KeyValueStore.Get("DefaultKVS").Set("Exp", 9);
        Assert.Equal("{\"keys\":[\"Exp\"],\"values\":[\"9\"]}", _f.ReadStoreJson("DefaultKVS", other));

        _f.Restart();
        // With the wrong phrase the file looks damaged. Nothing may be set here, because the next
        // change would replace the file and the last read with the right phrase would no longer
        // find 9.
        Assert.False(KeyValueStore.Get("DefaultKVS").HasKey("Exp"));
        Assert.Equal("Fail to parse json for key:DefaultKVS", _f.Warnings[0]);

        _f.Restart(other);
        Assert.Equal(9, KeyValueStore.Get("DefaultKVS").GetInt("Exp", 0));
        Assert.Throws<ArgumentException>(() => ObjectStorage.Configure(_f.Directory, _f.Log, "tab\there"));
    }

    [Fact]
    public void The_game_cipher_derives_the_same_key_and_iv_as_the_reference()
    {
        // The build setting ships the documented pass phrase, so saves of earlier builds still open.
        Assert.Equal(StorageFixture.ShippedPassPhrase, ObjectStorage.DefaultPassPhrase);
        // The sizes are in bits: 256 and 128 match the 32 key bytes and 16 IV bytes that the
        // reference cuts from one 48-byte derivation.
        var (key, iv) = new Enc(ObjectStorage.DefaultPassPhrase, "ObjectStorage").GenerateKeyFromPassword(256, 128);
        var reference = ReferenceCipher.Derive(StorageFixture.ShippedPassPhrase);
        Assert.Equal(reference.Key, key);
        Assert.Equal(reference.IV, iv);
        // The hand-made derivation itself against a published PBKDF2-HMAC-SHA1 vector (RFC 6070).
        Assert.Equal(Convert.FromHexString("4b007901b765489abead49d926f721d065a429c1"),
            ReferenceCipher.Pbkdf2Sha1("password"u8.ToArray(), "salt"u8.ToArray(), 4096, 20));
    }

    [Fact]
    public void Without_encryption_the_file_is_the_plain_json()
    {
        var storage = new ObjectStorage("Plain", new FixedDataPath(_f.Directory), ObjectStorage.DefaultPassPhrase) { EncryptData = false };
        var kvs = new KeyValueStoreRepository(storage).Get("S");
        kvs.Set("a", 1);
        Assert.Equal("{\"keys\":[\"a\"],\"values\":[\"1\"]}", File.ReadAllText(Path.Combine(_f.Root, "Plain", "S")));
        // A new repository has no cached store, so this value comes from the plain file.
        Assert.Equal(1, new KeyValueStoreRepository(storage).Get("S").GetInt("a", 0));
        Assert.Empty(_f.Log.Messages(LogLevel.Warning));
    }
}
