/*
 * Checks how save records are written to and read from real files, in a fresh temporary folder
 * that DataFolder.Use makes the root of the save paths. A failed save is expected to return false
 * and a damaged file to load as null, each with an error entry naming the path, so the tests look
 * at the return value, the captured log and the folder's contents together. Damaged input is built
 * with NrbfPayload or by cutting a good file short. The data folder and the
 * AtomicFile.BeforeReplace hook are process-wide, so every test gets its own folder and the hook
 * is cleared afterwards.
 */
using Busway.Engine;
using Busway.Engine.IO;
using Busway.Game.Core;
using Busway.Tests.Engine.Serialization;

namespace Busway.Tests.Game.Core;

public sealed class SerializationManagerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("busway-saves-").FullName;
    private readonly LogCapture log = Log.Capture();

    public SerializationManagerTests() => DataFolder.Use(folder);

    public void Dispose()
    {
        // Cleared before the rest, so that a failed assertion cannot leave the throwing hook to
        // later tests.
        AtomicFile.BeforeReplace = null;
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Worked out on each use, so it follows a later change of the data folder.
    /// </summary>
    private static string CurrencyPath => Serialization_Manager.PathOf("DATA_CURRENCY");

    private static string LoadFailure(string path) => $"Failed to load file at {path}";

    /// <summary>
    /// Counts by the start of the message only, because the text after the path may differ with the
    /// cause of the failure.
    /// </summary>
    private int SaveFailures(string path)
    {
        int n = 0;
        foreach (var entry in log.Entries)
            if (entry.Level == LogLevel.Error && entry.Message.StartsWith($"Failed to save file at {path}", StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void The_first_save_creates_the_folder_and_writes_the_currency_layout()
    {
        // Makes sure the folder found after the save was created by it.
        Assert.False(Directory.Exists(Path.Combine(folder, "saves")));

        Assert.True(Serialization_Manager.Save("DATA_CURRENCY", new Data_Currency { money = 10, gems = 300 }));

        Assert.Equal(Path.Combine(folder, "saves", "DATA_CURRENCY.save"), CurrencyPath);
        byte[] library = "Busway.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"u8.ToArray();
        // The whole file is compared byte for byte, so a renamed or reordered member, or another
        // number type, fails here even if the game could still read its own files. The member
        // names come first, then the two values in the same order.
        byte[] expected =
        [
            0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0,
            0x0C, 2, 0, 0, 0, (byte)library.Length, .. library,
            0x05, 1, 0, 0, 0, 13, .. "Data_Currency"u8, 2, 0, 0, 0,
            5, .. "money"u8, 4, .. "gems"u8,
            0, 0, 6, 6, 2, 0, 0, 0,
            0, 0, 0, 0, 0, 0, 0x24, 0x40,
            0, 0, 0, 0, 0, 0xC0, 0x72, 0x40,
            0x0B,
        ];
        // The name's length is cast to a single byte in the expected data; this pins the value
        // that cast relies on.
        Assert.Equal(66, library.Length);
        Assert.Equal(expected, File.ReadAllBytes(CurrencyPath));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// The doubles include a fraction, a huge negative and the smallest positive value, which would
    /// show any rounding on the way. The two settings records have opposite switches, so that
    /// swapped fields are noticed.
    /// </summary>
    public static TheoryData<object> Records => new()
    {
        new Data_Currency { money = 10, gems = 0 },
        new Data_Currency { money = 5_000_000.25, gems = 300 },
        new Data_Currency { money = -1e308, gems = double.Epsilon },
        new Data_Settings { music_isOn = true, sfx_isOn = false },
        new Data_Settings { music_isOn = false, sfx_isOn = true },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_reads_back_as_saved(object record)
    {
        string name = record is Data_Currency ? "DATA_CURRENCY" : "DATA_SETTINGS";

        Assert.True(Serialization_Manager.Save(name, record));
        var loaded = Serialization_Manager.Load(Serialization_Manager.PathOf(name));

        // Fields are compared one by one after the type check. A record type added to Records
        // needs a case here and a file name above.
        switch (record)
        {
            case Data_Currency c:
                var lc = Assert.IsType<Data_Currency>(loaded);
                Assert.Equal((c.money, c.gems), (lc.money, lc.gems));
                break;
            case Data_Settings s:
                var ls = Assert.IsType<Data_Settings>(loaded);
                Assert.Equal((s.music_isOn, s.sfx_isOn), (ls.music_isOn, ls.sfx_isOn));
                break;
        }
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Two_saves_in_a_row_leave_one_file_with_the_second_record()
    {
        Serialization_Manager.Save("DATA_CURRENCY", new Data_Currency { money = 1, gems = 2 });
        Serialization_Manager.Save("DATA_CURRENCY", new Data_Currency { money = 3, gems = 4 });

        var loaded = Assert.IsType<Data_Currency>(Serialization_Manager.Load(CurrencyPath));
        Assert.Equal((3.0, 4.0), (loaded.money, loaded.gems));
        // The saved file is the folder's only entry, so no temporary or backup file stays beside
        // it.
        Assert.Equal(new[] { CurrencyPath }, Directory.GetFileSystemEntries(Path.Combine(folder, "saves")));
    }

    [Fact]
    public void A_missing_file_gives_nothing_and_logs_nothing()
    {
        // A game that has never been saved is a normal case, so it must not look like an error in
        // the log.
        Assert.Null(Serialization_Manager.Load(CurrencyPath));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Bytes_after_the_end_record_are_ignored()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CurrencyPath)!);
        // The extra bytes lie behind a complete record. They count neither as damage nor as a
        // reason to log.
        File.WriteAllBytes(CurrencyPath, [.. NrbfPayload.Currency(7, 8), 0x0B, 0xDE, 0xAD]);

        var loaded = Assert.IsType<Data_Currency>(Serialization_Manager.Load(CurrencyPath));
        Assert.Equal((7.0, 8.0), (loaded.money, loaded.gems));
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// Each case breaks one thing: the length, the class, the member names or the member types. The
    /// last two keep the class name Data_Currency, so a check of the class name alone would let
    /// them through. The payload naming a framework class must end like the others, as null and a
    /// log entry.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        var good = NrbfPayload.Currency(10, 300);
        return new TheoryData<string, byte[]>
        {
            { "zero length", [] },
            { "truncated in the header", good[..9] },
            { "truncated in gems", good[..^4] },
            {
                "a record of another class",
                new NrbfPayload().Header().Library().Class(1, "Save_State", ["money", "gems"], [0, 0], [6, 6]).Double(1).Double(2).End().ToArray()
            },
            {
                "a gadget payload",
                new NrbfPayload().Header().Library(2, "PresentationFramework, Version=4.0.0.0, Culture=neutral, PublicKeyToken=31bf3856ad364e35")
                    .Class(1, "System.Windows.Data.ObjectDataProvider", ["MethodName", "ObjectInstance"], [1, 1], [])
                    .Byte(0x06).Int32(3).String("Start").Byte(0x06).Int32(4).String("/bin/sh -c id").End().ToArray()
            },
            {
                "settings members under the currency name",
                new NrbfPayload().Header().Library().Class(1, "Data_Currency", ["music_isOn", "sfx_isOn"], [0, 0], [1, 1]).Byte(1).Byte(0).End().ToArray()
            },
            {
                "currency members as booleans",
                new NrbfPayload().Header().Library().Class(1, "Data_Currency", ["money", "gems"], [0, 0], [1, 1]).Byte(1).Byte(0).End().ToArray()
            },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_logged_once_per_load_and_stays_where_it_is(string label, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CurrencyPath)!);
        File.WriteAllBytes(CurrencyPath, content);

        // Loaded twice on purpose: two loads must give two entries, so the failure is neither
        // remembered nor reported more than once per load.
        Assert.True(Serialization_Manager.Load(CurrencyPath) is null, label);
        Assert.True(Serialization_Manager.Load(CurrencyPath) is null, label);

        Assert.Equal(2, log.Count(LoadFailure(CurrencyPath)));
        // The total equals the count above, so nothing else was logged.
        Assert.Equal(2, log.Entries.Count);
        Assert.All(log.Entries, e => Assert.Equal(LogLevel.Error, e.Level));
        // The damaged file must be neither deleted nor overwritten by loading it.
        Assert.Equal(content, File.ReadAllBytes(CurrencyPath));
    }

    [Fact]
    public void An_interrupted_write_keeps_the_previous_file_whole()
    {
        Serialization_Manager.Save("DATA_CURRENCY", new Data_Currency { money = 10, gems = 300 });
        var before = File.ReadAllBytes(CurrencyPath);
        // Throws just before the new file would take the old one's place, the last moment at which
        // the old file must still be whole.
        AtomicFile.BeforeReplace = (_, _) => throw new IOException("the process died here");

        bool saved = Serialization_Manager.Save("DATA_CURRENCY", new Data_Currency { money = 99, gems = 99 });

        Assert.False(saved);
        Assert.Equal(1, SaveFailures(CurrencyPath));
        Assert.Equal(before, File.ReadAllBytes(CurrencyPath));
        AtomicFile.BeforeReplace = null;
        var loaded = Assert.IsType<Data_Currency>(Serialization_Manager.Load(CurrencyPath));
        Assert.Equal((10.0, 300.0), (loaded.money, loaded.gems));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_with_the_path_and_reported_as_false()
    {
        // A data folder that is a file fails for root as well, unlike a read-only folder.
        string blocker = Path.Combine(folder, "not-a-folder");
        File.WriteAllText(blocker, "x");
        DataFolder.Use(blocker);
        // Taken after the switch to the blocking file, because the expected message must name the
        // path under the new root.
        string path = Serialization_Manager.PathOf("DATA_CURRENCY");

        bool saved = Serialization_Manager.Save("DATA_CURRENCY", new Data_Currency { money = 1, gems = 1 });

        Assert.False(saved);
        Assert.Equal(1, SaveFailures(path));
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_failed_replace_is_logged_and_leaves_nothing_behind()
    {
        // The saves folder exists, but the file's place is taken by a folder.
        Directory.CreateDirectory(CurrencyPath);

        // A file cannot replace a folder of the same name, so the save gets as far as the
        // replacement and fails there.
        Assert.False(Serialization_Manager.Save("DATA_CURRENCY", new Data_Currency { money = 1, gems = 1 }));

        Assert.Equal(1, SaveFailures(CurrencyPath));
        // Only the blocking folder remains, so the temporary file was removed after the failure.
        Assert.Equal(new[] { CurrencyPath }, Directory.GetFileSystemEntries(Path.Combine(folder, "saves")));
    }

    /// <summary>
    /// The names cover a parent step, a subfolder, the parent itself and no name at all.
    /// </summary>
    [Theory]
    [InlineData("../DATA_CURRENCY")]
    [InlineData("sub/DATA_CURRENCY")]
    [InlineData("..")]
    [InlineData("")]
    public void A_name_that_is_not_a_plain_file_name_is_refused(string name)
    {
        Assert.False(Serialization_Manager.Save(name, new Data_Currency { money = 1, gems = 1 }));

        // PathOf still builds a path for a refused name, and the log entry carries it.
        Assert.Equal(1, SaveFailures(Serialization_Manager.PathOf(name)));
        // Not even the saves folder is created, so the name is refused before the disk is touched.
        // A file written for "../DATA_CURRENCY" would land directly in this folder and be seen
        // here.
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void An_object_that_is_not_a_save_record_is_refused()
    {
        // A string is an ordinary object but no save record, so the refusal must depend on the
        // type and come before a file is created.
        Assert.False(Serialization_Manager.Save("DATA_CURRENCY", "money=10"));

        Assert.Equal(1, SaveFailures(CurrencyPath));
        Assert.False(File.Exists(CurrencyPath));
    }
}
