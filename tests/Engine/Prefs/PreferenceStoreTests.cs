/*
 * Tests the preference store: typed values, saving and loading, change tracking, allocation,
 * damaged files, failed writes and the static facade over it. Each test works in its own temporary
 * folder, usually loading a store from FilePath, changing it, saving it and loading a second store
 * to see what reached the disk. The log is captured so that tests can also require silence or
 * exactly one error. The data folder, the facade's store and the AtomicFile hook are static;
 * Dispose resets the last two.
 */
using System.Text;
using Busway.Engine;
using Busway.Engine.IO;
using Busway.Engine.Prefs;
using PrefsFacade = Busway.Engine.Prefs.Prefs;

namespace Busway.Tests.Engine.Prefs;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("busway-prefs-").FullName;
    private readonly LogCapture log = Log.Capture();
    /// <summary>
    /// Taken before a test can put its own store behind the facade, so that Dispose can put this
    /// one back.
    /// </summary>
    private readonly PreferenceStore previous = PrefsFacade.Current;

    /// <summary>
    /// Makes the default path fall inside the temporary folder, which the facade test relies on.
    /// </summary>
    public PreferenceStoreTests() => DataFolder.Use(folder);

    public void Dispose()
    {
        // Cleared here as well as in the test that sets it, because a failed assertion there would
        // leave later writes throwing.
        AtomicFile.BeforeReplace = null;
        PrefsFacade.Use(previous);
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string FilePath => Path.Combine(folder, PreferenceStore.FileName);

    private int Errors()
    {
        int n = 0;
        foreach (var entry in log.Entries) if (entry.Level == LogLevel.Error) n++;
        return n;
    }

    [Fact]
    public void Missing_keys_and_keys_of_another_type_read_as_the_default()
    {
        // No file exists yet: loading gives an empty store and, as the end of the test checks,
        // logs nothing.
        var store = PreferenceStore.Load(FilePath);
        Assert.Equal(0, store.GetInt("CURRENTCITY_LEVEL"));
        Assert.Equal(0f, store.GetFloat("CAMPAIGN_TIMER"));
        Assert.Equal("", store.GetString("CURRENTCITY"));
        Assert.Equal("City_01", store.GetString("CURRENTCITY", "City_01"));
        Assert.Equal(-1, store.GetInt("TUTORIAL_PROGRESS", -1));

        store.SetInt("key", 5);
        // No conversion between types: the int 5 reads as the float default 0, not as 5.
        Assert.Equal(0f, store.GetFloat("key"));
        Assert.Equal("", store.GetString("key"));

        // Setting a key with another type moves it rather than keeping two values.
        store.SetString("key", "five");
        Assert.Equal(0, store.GetInt("key"));
        Assert.Equal(PreferenceType.String, store.TypeOf("key"));
        Assert.Equal(new[] { "key" }, store.Keys);

        store.DeleteKey("key");
        Assert.False(store.HasKey("key"));
        Assert.Equal(PreferenceType.None, store.TypeOf("key"));
        Assert.Empty(log.Entries);
        // Setting and deleting change memory only; the file appears with Save.
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Values_survive_the_file_with_their_types()
    {
        var store = PreferenceStore.Load(FilePath);
        store.SetInt("Driver_01", 25);
        store.SetInt("min", int.MinValue);
        store.SetFloat("CAMPAIGN_TIMER", 3599.75f);
        // The extremes need an exact round trip: the smallest positive float must not become 0,
        // and JSON has no number literal for NaN or infinity.
        store.SetFloat("tiny", float.Epsilon);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("CURRENTCITY", "City_02");
        store.SetString("LAST_LOGIN", "quote \" slash \\ é \u2603 \n end");
        // An empty text reads the same as a missing key, so only TypeOf below can tell that it was
        // stored.
        store.SetString("empty", "");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");

        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        Assert.False(store.IsDirty);

        var back = PreferenceStore.Load(FilePath);
        Assert.False(back.IsDirty);
        // Compares the order of the keys as well as their names.
        Assert.Equal(store.Keys, back.Keys);
        Assert.Equal(25, back.GetInt("Driver_01"));
        Assert.Equal(int.MinValue, back.GetInt("min"));
        Assert.Equal(3599.75f, back.GetFloat("CAMPAIGN_TIMER"));
        Assert.Equal(float.Epsilon, back.GetFloat("tiny"));
        Assert.True(float.IsNaN(back.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, back.GetFloat("inf"));
        Assert.Equal("City_02", back.GetString("CURRENTCITY"));
        Assert.Equal("quote \" slash \\ é \u2603 \n end", back.GetString("LAST_LOGIN"));
        Assert.Equal(PreferenceType.String, back.TypeOf("empty"));
        Assert.False(back.HasKey("gone"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Only_a_change_makes_the_store_dirty_and_only_a_dirty_store_writes()
    {
        var store = PreferenceStore.Load(FilePath);
        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store.Save();
        // With the file gone, its absence after the next Save proves that nothing was written.
        File.Delete(FilePath);

        store.SetInt("a", 1);
        store.SetFloat("b", 2f);
        store.SetString("c", "3");
        store.DeleteKey("absent");
        Assert.False(store.IsDirty);
        // Having nothing to write counts as success, not as failure.
        Assert.True(store.Save());
        Assert.False(File.Exists(FilePath));

        // Emptying a store that held keys is a change, so the file is written again, now without
        // keys.
        store.DeleteAll();
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        Assert.Empty(PreferenceStore.Load(FilePath).Keys);
    }

    [Fact]
    public void Reading_and_writing_known_keys_and_a_clean_save_do_not_allocate()
    {
        var store = PreferenceStore.Load(FilePath);
        store.SetInt("level", 0);
        store.SetFloat("timer", 0f);
        store.SetString("city", "City_01");
        store.Save();
        const string city = "City_02";

        // Stands for one frame of a game: changed values, reads of known keys and reads of missing
        // ones. The two city texts are literals, so the loop makes no strings of its own.
        void Frame(int i)
        {
            store.SetInt("level", i);
            store.SetFloat("timer", i * 0.5f);
            store.SetString("city", (i & 1) == 0 ? city : "City_01");
            _ = store.GetInt("level") + store.GetFloat("timer") + store.GetString("city").Length;
            _ = store.GetInt("missing") + store.GetFloat("missing");
        }

        // One run ahead of the measurement, so that work done only on first use is not counted.
        Frame(1);
        // Counts this thread only; tests running on others do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Frame(i);
        long afterSets = GC.GetAllocatedBytesForCurrentThread();
        store.Save();
        long afterFirstSave = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) store.Save();
        long afterCleanSaves = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, afterSets - before);
        // The loop left changed values behind, so this save really writes. That it allocates also
        // shows that the counter would notice if the clean saves did.
        Assert.True(afterFirstSave > afterSets);
        Assert.Equal(0, afterCleanSaves - afterFirstSave);
    }

    [Fact]
    public void A_text_set_from_characters_is_kept_in_place_and_reads_saves_and_compares_like_a_string()
    {
        var store = PreferenceStore.Load(FilePath);
        store.SetInt("stamp", 3);
        Span<char> text = stackalloc char[40];

        "2026-12-24T00:00:10.0000000Z".AsSpan().CopyTo(text);
        // The stamp is 28 characters long, in a buffer of 40. The key held an int until now, so
        // this also changes its type.
        store.SetChars("stamp", text[..28]);
        Assert.Equal(PreferenceType.String, store.TypeOf("stamp"));
        Assert.Equal(0, store.GetInt("stamp"));
        Assert.Equal("2026-12-24T00:00:10.0000000Z", store.GetString("stamp"));

        // Written over in place: what was read before is not what is read now.
        text[18] = '9';
        // Index 18 is the last digit of the seconds, so 10 becomes 19.
        store.SetChars("stamp", text[..28]);
        Assert.Equal("2026-12-24T00:00:19.0000000Z", store.GetString("stamp"));
        // A shorter text must not leave the tail of the longer one behind it.
        store.SetChars("stamp", "short");
        Assert.Equal("short", store.GetString("stamp"));
        Assert.True(store.Save());

        // The same characters, or the same text as a string, are no change.
        store.SetChars("stamp", "short");
        store.SetString("stamp", "short");
        Assert.False(store.IsDirty);
        Assert.Equal("short", PreferenceStore.Load(FilePath).GetString("stamp"));

        // A stamp of every frame, once its buffer is there, makes nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // Formats into the stack buffer, giving one to three digits for 0 to 999, so the test
            // itself makes no string per round.
            i.TryFormat(text, out int length);
            store.SetChars("stamp", text[..length]);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Read only after the measurement, because turning the characters into a string may
        // allocate.
        Assert.Equal("999", store.GetString("stamp"));
        Assert.True(store.Save());
        Assert.Equal("999", PreferenceStore.Load(FilePath).GetString("stamp"));
    }

    /// <summary>
    /// Pairs of a label and file content; one bad entry condemns the whole file. Two sit just past
    /// a limit: 2147483648 is one more than the largest int, and 1e39 exceeds the largest float,
    /// about 3.4e38. The bytes FF and C1 do not occur in valid UTF-8, while the lone surrogates are
    /// written as JSON escapes, so there the bytes are valid and only the decoded text is not.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "empty file", "" },
        { "not JSON", "CURRENTCITY=City_02" },
        { "cut short", "{\"ints\":{\"Driver_01\":3" },
        { "an array", "[1, 2]" },
        { "a text for an int", "{\"ints\":{\"Driver_01\":\"3\"}}" },
        { "a fraction for an int", "{\"ints\":{\"Driver_01\":1.5}}" },
        { "an int too large", "{\"ints\":{\"Driver_01\":2147483648}}" },
        { "a float too large", "{\"floats\":{\"CAMPAIGN_TIMER\":1e39}}" },
        { "a number for a string", "{\"strings\":{\"CURRENTCITY\":2}}" },
        { "an unknown section", "{\"ints\":{},\"bools\":{\"x\":true}}" },
        { "a section that is not an object", "{\"ints\":[1]}" },
        { "a key with two types", "{\"ints\":{\"k\":1},\"strings\":{\"k\":\"1\"}}" },
        // Written byte for byte (one byte per character): these are what single bit flips make of a good file.
        { "invalid UTF-8 in a value", "{\"strings\":{\"CURRENTCITY\":\"City_\u00ff1\"}}" },
        { "invalid UTF-8 in a key", "{\"ints\":{\"Driver_\u00c1\":3}}" },
        { "a lone surrogate in a value", "{\"strings\":{\"CURRENTCITY\":\"\\ud800\"}}" },
        { "a lone surrogate in a key", "{\"ints\":{\"\\udc00x\":3}}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_logged_once_kept_aside_and_the_defaults_are_used(string label, string content)
    {
        // Latin-1 turns each character up to U+00FF into the one byte of the same value; UTF-8
        // would encode U+00FF as two valid bytes and undo the damage.
        File.WriteAllBytes(FilePath, System.Text.Encoding.Latin1.GetBytes(content));
        // Occupies the first name, so the new copy has to take number 2 and leave this one as it
        // was.
        File.WriteAllText(FilePath + ".damaged-1", "an earlier one");

        var store = PreferenceStore.Load(FilePath);

        Assert.True(store.Keys.Length == 0, label);
        // The defaults alone are no change, so a Save now would not create a file in place of the
        // damaged one.
        Assert.False(store.IsDirty);
        Assert.Equal(1, Errors());
        Assert.Contains(FilePath, log.Entries[0].Message);
        // The one message names both the file and the place its copy went to.
        Assert.Contains(FilePath + ".damaged-2", log.Entries[0].Message);
        Assert.False(File.Exists(FilePath));
        Assert.Equal("an earlier one", File.ReadAllText(FilePath + ".damaged-1"));
        Assert.Equal(System.Text.Encoding.Latin1.GetBytes(content), File.ReadAllBytes(FilePath + ".damaged-2"));

        // The next good write starts a fresh file; the damaged copies stay.
        store.SetString("CURRENTCITY", "City_01");
        Assert.True(store.Save());
        Assert.Equal("City_01", PreferenceStore.Load(FilePath).GetString("CURRENTCITY"));
        Assert.True(File.Exists(FilePath + ".damaged-2"));
    }

    [Fact]
    public void A_byte_order_mark_is_not_damage()
    {
        // EF BB BF is the UTF-8 byte order mark, which some editors put at the start of a file.
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"ints\":{\"a\":4}}")]);

        Assert.Equal(4, PreferenceStore.Load(FilePath).GetInt("a"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_file_stays_dirty_and_is_logged_once_per_run_of_failures()
    {
        var store = PreferenceStore.Load(FilePath);
        store.SetInt("Driver_01", 1);
        store.Save();
        store.SetInt("Driver_01", 2);
        // Makes the write fail just before the new file would replace the old one, the last moment
        // at which the old one can still be kept.
        AtomicFile.BeforeReplace = (_, _) => throw new IOException("disk full");

        Assert.False(store.Save());
        Assert.False(store.Save());

        Assert.True(store.IsDirty);
        // Two failed saves in a row share one log entry, so a game that retries often does not
        // flood the log.
        Assert.Equal(1, Errors());
        Assert.Contains(FilePath, log.Entries[0].Message);
        // Memory holds 2, but the disk still has the last value that was saved in full.
        Assert.Equal(1, PreferenceStore.Load(FilePath).GetInt("Driver_01"));

        AtomicFile.BeforeReplace = null;
        Assert.True(store.Save());
        Assert.False(store.IsDirty);
        Assert.Equal(2, PreferenceStore.Load(FilePath).GetInt("Driver_01"));
        // Nothing but the preference file remains: neither the failed attempts nor the good one
        // left a temporary file.
        Assert.Equal(new[] { FilePath }, Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void The_facade_works_on_the_store_in_use()
    {
        var store = PreferenceStore.Load(PreferenceStore.DefaultPath);
        PrefsFacade.Use(store);

        PrefsFacade.SetString("CURRENTCITY", "City_03");
        PrefsFacade.SetInt("CAMPAIGN_COUNT", 2);
        Assert.True(PrefsFacade.Save());

        Assert.Same(store, PrefsFacade.Current);
        // Shows that DefaultPath followed the data folder chosen in the constructor.
        Assert.Equal(FilePath, store.FilePath);
        var back = PreferenceStore.Load(FilePath);
        Assert.Equal("City_03", back.GetString("CURRENTCITY"));
        Assert.Equal(2, back.GetInt("CAMPAIGN_COUNT"));
    }
}
