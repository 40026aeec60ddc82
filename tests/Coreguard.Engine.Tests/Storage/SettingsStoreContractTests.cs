/*
 * Holds the memory store and the SQLite store to one contract for ISettingsStore. A theory crosses
 * the store flavours with values or kinds; a test wraps the chosen store in StoreUnderTest, writes
 * through Store, usually calls Reopen, then reads back and inspects the log. Reopen replaces the
 * Store object for SQLite, so a test must go through the Store property again afterwards and not
 * hold on to an earlier reference. One CaptureLog serves both openings, so an unexpected line from
 * either of them, or from the calls between, fails the test.
 */
using Coreguard.Engine.Logging;
using Coreguard.Engine.Storage;

namespace Coreguard.Engine.Tests.Storage;

/// <summary>
/// The data methods walk this enum, so a new member joins their theories by itself, but the
/// InlineData tests name their flavours by hand. StoreUnderTest treats anything other than Memory
/// as SQLite.
/// </summary>
public enum StoreFlavour
{
    Memory,
    Sqlite,
}

/// <summary>
/// One store for a test. For the SQLite store <see cref="Reopen"/> closes it and opens the same
/// folder again, so a read after it comes from the disk, not from the cache.
/// </summary>
internal sealed class StoreUnderTest : IDisposable
{
    private readonly StoreFlavour flavour;
    /// <summary>
    /// Created for the memory flavour too, which leaves it unused. Field and property initialisers
    /// run before the constructor body, so folder and Log are ready when the store is built.
    /// </summary>
    private readonly TempFolder folder = new();

    public StoreUnderTest(StoreFlavour flavour)
    {
        this.flavour = flavour;
        Store = flavour == StoreFlavour.Memory ? new MemorySettingsStore(Log) : SqliteSettingsStore.Open(folder.Path, Log);
    }

    public CaptureLog Log { get; } = new();

    public ISettingsStore Store { get; private set; }

    /// <summary>
    /// The memory store stays as it is, because a new one would begin without the values and the
    /// shared tests could not read them back.
    /// </summary>
    public void Reopen()
    {
        if (flavour == StoreFlavour.Sqlite)
        {
            ((SqliteSettingsStore)Store).Dispose();
            Store = SqliteSettingsStore.Open(folder.Path, Log);
        }
    }

    /// <summary>
    /// The store closes before its folder is removed, since closing the SQLite store still writes
    /// there. The cast lets a store that is not disposable pass.
    /// </summary>
    public void Dispose()
    {
        (Store as IDisposable)?.Dispose();
        folder.Dispose();
    }
}

/// <summary>What every settings store must do, checked on the memory store and on the disk store across a reopen.</summary>
public class SettingsStoreContractTests
{
    public static TheoryData<StoreFlavour, int> Ints()
    {
        var data = new TheoryData<StoreFlavour, int>();
        foreach (var flavour in Enum.GetValues<StoreFlavour>())
        {
            // Six values for each flavour. 123,456,789 needs more than the 24 bits a float keeps
            // exactly, so a store that passed ints through a float would return 123,456,792.
            foreach (var value in new[] { 0, 1, -1, int.MaxValue, int.MinValue, 123_456_789 })
            {
                data.Add(flavour, value);
            }
        }

        return data;
    }

    // Bit patterns, so NaN payloads and negative zero are compared exactly.
    public static TheoryData<StoreFlavour, int> FloatBits()
    {
        var data = new TheoryData<StoreFlavour, int>();
        foreach (var flavour in Enum.GetValues<StoreFlavour>())
        {
            // The literal 16_777_217f is 2^24 + 1, which a float cannot hold, so the value under
            // test is really 16,777,216.
            foreach (var value in new[]
            {
                0f, -0f, 0.1f, -123.456f, float.MaxValue, float.MinValue, float.Epsilon,
                float.PositiveInfinity, float.NegativeInfinity, float.NaN, 16_777_217f,
            })
            {
                data.Add(flavour, BitConverter.SingleToInt32Bits(value));
            }

            data.Add(flavour, 0x7FA0_0001); // a signalling NaN with a payload
            // The constant is above int.MaxValue, so it needs unchecked to become a negative int
            // with the same bits.
            data.Add(flavour, unchecked((int)0xFFC0_1234)); // a negative quiet NaN
        }

        return data;
    }

    public static TheoryData<StoreFlavour, string> Strings()
    {
        var data = new TheoryData<StoreFlavour, string>();
        foreach (var flavour in Enum.GetValues<StoreFlavour>())
        {
            // The values aim at different hazards: an empty string taken for an absent one,
            // trimming, quotes in SQL text, changed line ends, characters outside ASCII, text cut
            // at a NUL, and a value larger than one database page.
            foreach (var value in new[]
            {
                string.Empty, "plain", "  padded  ", "quote ' and \" and ; DROP TABLE settings; --",
                "line\nbreak\r\nand\ttab", "unicode: ünïcødé ✓ 星 🚀", "nul\0inside", new string('x', 100_000),
            })
            {
                data.Add(flavour, value);
            }
        }

        return data;
    }

    /// <summary>
    /// The default, 42, is not among the values, so a lost write cannot pass as a good read.
    /// </summary>
    [Theory]
    [MemberData(nameof(Ints))]
    public void Int_values_round_trip(StoreFlavour flavour, int value)
    {
        using var store = new StoreUnderTest(flavour);
        store.Store.SetInt("gold", value);
        store.Reopen();
        Assert.Equal(value, store.Store.GetInt("gold", 42));
        Assert.Empty(store.Log.Lines);
    }

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void Float_values_round_trip_bit_for_bit(StoreFlavour flavour, int bits)
    {
        using var store = new StoreUnderTest(flavour);
        store.Store.SetFloat("volume", BitConverter.Int32BitsToSingle(bits));
        store.Reopen();
        // Comparing the floats themselves would accept 0 for -0 and one NaN for another.
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(store.Store.GetFloat("volume", 42f)));
        Assert.Empty(store.Log.Lines);
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void String_values_round_trip(StoreFlavour flavour, string value)
    {
        using var store = new StoreUnderTest(flavour);
        store.Store.SetString("name", value);
        store.Reopen();
        // The empty string must come back as empty and not as "default", so a store has to tell an
        // empty value from a missing key.
        Assert.Equal(value, store.Store.GetString("name", "default"));
        Assert.Empty(store.Log.Lines);
    }

    [Theory]
    [InlineData(StoreFlavour.Memory)]
    [InlineData(StoreFlavour.Sqlite)]
    public void Keys_are_case_sensitive(StoreFlavour flavour)
    {
        // The last pair is "é" composed and decomposed: different keys to an ordinal store.
        string[] keys = { "Gold", "gold", "GOLD", "gOld", "\u00e9", "e\u0301" };
        using var store = new StoreUnderTest(flavour);
        for (var i = 0; i < keys.Length; i++)
        {
            // Each key gets its own number. If case were folded, "Gold" would read 4, the last
            // value written under any of its spellings, where 1 is expected.
            store.Store.SetInt(keys[i], i + 1);
        }

        store.Reopen();
        for (var i = 0; i < keys.Length; i++)
        {
            Assert.Equal(i + 1, store.Store.GetInt(keys[i], 0));
        }

        // A fifth spelling that was not written must stay absent beside its four relatives.
        Assert.Equal(0, store.Store.GetInt("goLD", 0));
    }

    [Theory]
    [InlineData(StoreFlavour.Memory)]
    [InlineData(StoreFlavour.Sqlite)]
    public void Absent_keys_give_the_callers_default_silently(StoreFlavour flavour)
    {
        using var store = new StoreUnderTest(flavour);
        store.Store.SetInt("other", 1);
        store.Reopen();
        Assert.Equal(7, store.Store.GetInt("missing", 7));
        // Asking again with another default shows that the first one, 7, was not stored or
        // remembered.
        Assert.Equal(-8, store.Store.GetInt("missing", -8));
        Assert.Equal(2.5f, store.Store.GetFloat("missing", 2.5f));
        Assert.Equal("fallback", store.Store.GetString("missing", "fallback"));
        Assert.Empty(store.Log.Lines);
    }

    /// <summary>
    /// Gives the six ordered pairs of different kinds for each flavour. The names are more than
    /// labels: the test looks for them in the text of the warning.
    /// </summary>
    public static TheoryData<StoreFlavour, string, string> KindPairs()
    {
        var data = new TheoryData<StoreFlavour, string, string>();
        string[] kinds = { "int", "float", "string" };
        foreach (var flavour in Enum.GetValues<StoreFlavour>())
        {
            foreach (var stored in kinds)
            {
                foreach (var read in kinds)
                {
                    if (stored != read)
                    {
                        data.Add(flavour, stored, read);
                    }
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(KindPairs))]
    public void Reading_another_kind_gives_the_default_and_one_warning(StoreFlavour flavour, string stored, string read)
    {
        using var store = new StoreUnderTest(flavour);
        Write(store.Store, "uTierShip", stored);
        store.Reopen();

        // The same bad read is made twice, and the single log line below shows that the second one
        // stays silent.
        Assert.True(ReadGivesDefault(store.Store, "uTierShip", read));
        Assert.True(ReadGivesDefault(store.Store, "uTierShip", read));

        var line = Assert.Single(store.Log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("\"uTierShip\"", line.Message, StringComparison.Ordinal);
        Assert.Contains($"holds a {stored} value but was read as {read}", line.Message, StringComparison.Ordinal);

        // The stored value itself is untouched by the bad read.
        Assert.False(ReadGivesDefault(store.Store, "uTierShip", stored));
    }

    [Theory]
    [InlineData(StoreFlavour.Memory)]
    [InlineData(StoreFlavour.Sqlite)]
    public void A_write_of_another_kind_replaces_the_value_and_its_kind(StoreFlavour flavour)
    {
        using var store = new StoreUnderTest(flavour);
        store.Store.SetInt("slot", 5);
        store.Store.SetString("slot", "drone");
        store.Reopen();
        Assert.Equal("drone", store.Store.GetString("slot", "none"));
        store.Store.SetFloat("slot", 0.5f);
        store.Reopen();
        Assert.Equal(0.5f, store.Store.GetFloat("slot", 0f));
        // The float replaced the kind as well, so an int read must give its default and not some
        // reading of the stored 0.5.
        Assert.Equal(-1, store.Store.GetInt("slot", -1));
    }

    [Theory]
    [InlineData(StoreFlavour.Memory)]
    [InlineData(StoreFlavour.Sqlite)]
    public void Reads_allocate_nothing(StoreFlavour flavour)
    {
        using var store = new StoreUnderTest(flavour);
        store.Store.SetInt("i", 1);
        store.Store.SetFloat("f", 1f);
        store.Store.SetString("s", "one");
        var sum = 0f;
        // One pass before counting keeps the one-time work of a first call out of the measured
        // stretch.
        Read(store.Store, ref sum);

        var before = AllocationCounter.Start();
        for (var n = 0; n < 1000; n++)
        {
            Read(store.Store, ref sum);
        }

        Assert.Equal(0, AllocationCounter.Since(before));
        // A pass adds 1 + 1 + 3 = 5, and there are 1,001 passes with the first one, so the sum is
        // 5,005. This shows that the measured reads really found their values.
        Assert.Equal(1001 * 5f, sum);
    }

    private static void Read(ISettingsStore store, ref float sum)
    {
        sum += store.GetInt("i", 0) + store.GetFloat("f", 0f) + store.GetString("s", string.Empty).Length;
        // An absent key is measured as well; its default of 1 less 1 leaves the sum unchanged.
        sum += store.GetInt("absent", 1) - 1;
    }

    /// <summary>
    /// The values must differ from the defaults in ReadGivesDefault (-77, -77 and "default"), or a
    /// good read would look like a failed one.
    /// </summary>
    private static void Write(ISettingsStore store, string key, string kind)
    {
        switch (kind)
        {
            case "int":
                store.SetInt(key, 3);
                break;
            case "float":
                store.SetFloat(key, 3.5f);
                break;
            default:
                store.SetString(key, "three");
                break;
        }
    }

    private static bool ReadGivesDefault(ISettingsStore store, string key, string kind) => kind switch
    {
        "int" => store.GetInt(key, -77) == -77,
        "float" => store.GetFloat(key, -77f) == -77f,
        _ => store.GetString(key, "default") == "default",
    };
}
