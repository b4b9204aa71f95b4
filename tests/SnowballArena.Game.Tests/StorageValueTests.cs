/*
 * Checks how typed values turn into store text and back, whatever the current culture is. The
 * constructor switches to a culture with a decimal comma after the fixture has configured storage,
 * and Dispose puts the old culture back. The tests write through the shared _kvs, then read with
 * the typed getters, which return the caller's default on failure, or with the generic Get, which
 * returns the type's empty value and logs an error when text cannot be converted.
 */
using System.Globalization;
using Plinth.Storages;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Tests;

public sealed class StorageValueTests : IDisposable
{
    private readonly StorageFixture _f = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly CultureInfo _savedCulture = CultureInfo.CurrentCulture;
    private readonly KeyValueStore _kvs;

    public StorageValueTests()
    {
        // A comma-decimal culture, so locale-dependent formatting would show.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // Under this culture 1.5 would be written as "1,5", and because the point now separates
        // groups, "1.5" could be read as 15.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        _kvs = KeyValueStore.Get("Values");
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _savedCulture;
        _f.Dispose();
    }

    /// <summary>
    /// A record compares by value, so a badge rebuilt from JSON equals a new one with the same
    /// content.
    /// </summary>
    public record Badge(string Name, int Level);

    [Fact]
    public void Values_are_stored_as_invariant_text()
    {
        // The position in this array becomes the key, so the first case is k0 and -42 is k8.
        // Inserting or moving a case also means changing the keys in the reread below.
        var cases = new (Action<string> set, string text)[]
        {
            (k => _kvs.Set(k, 1.5f), "1.5"),
            (k => _kvs.Set(k, 0.1f), "0.1"),
            (k => _kvs.Set(k, 1f / 3f), "0.3333333"),
            (k => _kvs.Set(k, -2.25f), "-2.25"),
            (k => _kvs.Set(k, 123456789f), "1.234568E+08"),
            (k => _kvs.Set(k, 1234567f), "1234567"),
            (k => _kvs.Set(k, true), "True"),
            (k => _kvs.Set(k, false), "False"),
            (k => _kvs.Set(k, -42), "-42"),
            (k => _kvs.Set(k, 3_000_000_000L), "3000000000"),
            (k => _kvs.Set(k, "  as is, 1,5 "), "  as is, 1,5 "),
            (k => _kvs.Set(k, new Badge("Gold", 3)), "{\"Name\":\"Gold\",\"Level\":3}"),
        };
        for (int i = 0; i < cases.Length; i++)
        {
            cases[i].set("k" + i);
            Assert.Equal(cases[i].text, _kvs.GetString("k" + i, null));
        }

        _f.Restart();
        var reread = KeyValueStore.Get("Values");
        Assert.Equal(1.5f, reread.GetFloat("k0", 0));
        // Floats keep seven significant digits, so a third comes back as 0.3333333f, which is a
        // different float from 1f / 3f.
        Assert.Equal(0.3333333f, reread.GetFloat("k2", 0));
        Assert.Equal(-42, reread.GetInt("k8", 0));
        Assert.True(reread.GetBool("k6", false));
    }

    [Theory]
    [InlineData("abc", 7, 7)]
    [InlineData("12", 7, 12)]
    [InlineData(" -3 ", 7, -3)]
    [InlineData("1.5", 7, 7)]
    [InlineData("99999999999", 7, 7)]
    public void Integers_that_do_not_parse_give_the_default(string text, int fallback, int expected)
    {
        // Text is stored as it stands, so GetInt has to parse it. Outer spaces and a sign are
        // accepted; a fraction, or a number beyond the int range such as 99999999999, gives the
        // fallback and does not throw.
        _kvs.Set("v", text);
        Assert.Equal(expected, _kvs.GetInt("v", fallback));
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("False", false)]
    [InlineData("yes", null)]
    [InlineData("1", null)]
    public void Bools_ignore_letter_case(string text, bool? expected)
    {
        _kvs.Set("v", text);
        // A null expectation means the text is not a bool, so the fallback must come back. Asking
        // with both fallbacks tells a parsed value from a default: "False" gives false even when
        // the fallback is true.
        Assert.Equal(expected ?? true, _kvs.GetBool("v", true));
        Assert.Equal(expected ?? false, _kvs.GetBool("v", false));
    }

    [Fact]
    public void Floats_parse_only_with_a_decimal_point_and_missing_keys_give_defaults()
    {
        _kvs.Set("comma", "1,5");
        _kvs.Set("point", "1.5");
        // A parser that took the comma as a group separator would return 15 here; the text must be
        // refused instead.
        Assert.Equal(-1f, _kvs.GetFloat("comma", -1f));
        Assert.Equal(1.5f, _kvs.GetFloat("point", -1f));
        Assert.Equal(4, _kvs.GetInt("missing", 4));
        Assert.Equal(0.5f, _kvs.GetFloat("missing", 0.5f));
        Assert.True(_kvs.GetBool("missing", true));
        Assert.Null(_kvs.GetString("missing", null));
        Assert.False(_kvs.HasKey("missing"));
    }

    [Fact]
    public void Get_converts_to_the_asked_type_or_gives_its_empty_value()
    {
        _kvs.Set("int", 12);
        _kvs.Set("float", 2.5f);
        _kvs.Set("bool", true);
        _kvs.Set("long", 5_000_000_000L);
        _kvs.Set("name", "Snowy");
        _kvs.Set("badge", new Badge("Gold", 3));
        _kvs.Set("junk", "not a number");

        Assert.Equal(12, _kvs.Get<int>("int"));
        Assert.Equal(2.5f, _kvs.Get<float>("float"));
        // Only text is stored, so the type asked for decides the conversion: the int 12 can be
        // read as a double or as a string.
        Assert.Equal(12.0, _kvs.Get<double>("int"));
        Assert.True(_kvs.Get<bool>("bool"));
        Assert.Equal(5_000_000_000L, _kvs.Get<long>("long"));
        Assert.Equal("Snowy", _kvs.Get<string>("name"));
        Assert.Equal(new Badge("Gold", 3), _kvs.Get<Badge>("badge"));
        Assert.Equal("12", _kvs.Get<string>("int"));

        Assert.Equal(0, _kvs.Get<int>("missing"));
        Assert.Null(_kvs.Get<string>("missing"));
        Assert.Null(_kvs.Get<Badge>("missing"));
        // A missing key is not an error, so nothing has been logged up to here.
        Assert.Empty(_f.Log.Messages(LogLevel.Error));

        Assert.Equal(0, _kvs.Get<int>("junk"));
        Assert.False(_kvs.Get<bool>("junk"));
        Assert.Null(_kvs.Get<Badge>("junk"));
        // Each of the three failed conversions of "not a number" logs exactly one error.
        Assert.Equal(3, _f.Log.Messages(LogLevel.Error).Count);

        // An unsupported type gives its empty value and an error, even though the key holds text.
        Assert.Equal('\0', _kvs.Get<char>("name"));
        Assert.Equal("Unsupported primitive type:Char", _f.Log.Messages(LogLevel.Error)[^1]);
    }
}
