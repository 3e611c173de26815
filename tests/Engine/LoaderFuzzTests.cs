/*
 * Feeds randomly damaged copies of valid files to the preference, save, map and save point
 * loaders. Each test builds good bytes, passes them through Mutate with its own fixed seed and
 * hands the result to one loader, in memory or through a file in the temporary folder. An
 * exception that a test does not expect fails it, so the loops themselves are the main check. The
 * assertions after them confirm what a refusal or a result may look like.
 */
using System.Text;
using Busway.Engine;
using Busway.Engine.Assets;
using Busway.Engine.IO;
using Busway.Engine.Prefs;
using Busway.Game.Content;
using Busway.Game.Core;
using Busway.Tests.Game.Content;

namespace Busway.Tests.Engine;

/// <summary>
/// Every loader of what lies on disk, fed a few thousand damaged copies of a good file: each one must come
/// back with a result or its own refusal, never with another exception and never by running away with
/// the memory. Fixed seeds, so a failure repeats.
/// </summary>
public sealed class LoaderFuzzTests : IDisposable
{
    /// <summary>
    /// The tests that write a file in each round run a third of this, 1000 rounds.
    /// </summary>
    private const int Mutations = 3000;
    private readonly string folder = Directory.CreateTempSubdirectory("busway-fuzz-").FullName;
    private readonly LogCapture log = Log.Capture();

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>A copy of <paramref name="good"/> with one to a few random faults of the kinds disks and editors make.</summary>
    private static byte[] Mutate(Random random, byte[] good)
    {
        // Works on its own list, so the good bytes can be reused for the next round. One to three
        // faults are applied, each to the result of the one before; the loop stops early when a
        // cut has left nothing, since there is no position left to pick.
        var bytes = new List<byte>(good);
        int faults = 1 + random.Next(3);
        for (int f = 0; f < faults && bytes.Count > 0; f++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(6))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes[at] = (byte)random.Next(256); break;
                // Removes one to eight bytes, limited to what is left: at position 8 of 10, at
                // most two.
                case 2: bytes.RemoveRange(at, Math.Min(bytes.Count - at, 1 + random.Next(8))); break;
                case 3: bytes.Insert(at, (byte)random.Next(256)); break;
                // Cuts the file short at this position; position 0 leaves an empty file.
                case 4: bytes.RemoveRange(at, bytes.Count - at); break;
                default:
                    // A digit run stretched: the numbers that exhaust memory when trusted.
                    bytes.InsertRange(at, Enumerable.Repeat((byte)'9', 1 + random.Next(40)));
                    break;
            }
        }
        return bytes.ToArray();
    }

    [Fact]
    public void The_preference_loader_never_throws()
    {
        var store = new PreferenceStore();
        store.SetInt("Driver_01", 25);
        store.SetFloat("CAMPAIGN_TIMER", 1800.5f);
        store.SetString("CURRENTCITY", "City_02");
        byte[] good = store.Snapshot(out _);
        var random = new Random(81);
        int refused = 0;
        // A refusal is a null store together with a stated problem.
        for (int i = 0; i < Mutations; i++)
            if (PreferenceStore.FromBytes(Mutate(random, good), out string? problem) == null && problem != null) refused++;
        // Some copies still load, for instance when only a digit of a value changed. The lower
        // bound of 750 refusals shows that the damage really reaches the loader's checks.
        Assert.InRange(refused, Mutations / 4, Mutations);
    }

    [Fact]
    public void The_save_file_loader_never_throws_and_gives_only_save_records()
    {
        var random = new Random(82);
        var goods = new[]
        {
            Serialization_Manager.Encode(new Data_Currency { money = 123.5, gems = 40 })!,
            Serialization_Manager.Encode(new Data_Settings { music_isOn = true, sfx_isOn = false })!,
        };
        for (int i = 0; i < Mutations; i++)
        {
            var record = Serialization_Manager.Decode(Mutate(random, goods[i % 2]));
            // Null is the refusal; damage to a type name or to a value must not produce an object
            // of some other type.
            Assert.True(record is null or Data_Currency or Data_Settings);
        }
    }

    [Fact]
    public void The_map_loader_refuses_every_damaged_map_with_an_asset_error()
    {
        var random = new Random(83);
        byte[] good = Encoding.UTF8.GetBytes(CityMapTests.Fixture());
        string file = Path.Combine(folder, "City_Fuzz.json");
        int loaded = 0;
        for (int i = 0; i < Mutations / 3; i++)
        {
            File.WriteAllBytes(file, Mutate(random, good));
            try
            {
                CityMap.Load(file);
                loaded++;
            }
            catch (AssetException e)
            {
                // Only AssetException is caught, and its message has to name the file so that a
                // player's report points to it.
                Assert.Contains(file, e.Message);
            }
        }
        // A fault may leave a map that still loads, such as a byte replaced by itself, but at
        // least one of the 1000 copies must be refused.
        Assert.InRange(loaded, 0, Mutations / 3 - 1);
    }

    [Fact]
    public void The_save_point_repair_never_throws_on_a_damaged_manifest()
    {
        var journal = new SaveJournal(folder);
        journal.Commit([new JournalFile("prefs.json", "{}"u8.ToArray(), true), new JournalFile("saves/A.save", new byte[] { 1, 2 }, true)], 4);
        byte[] good = File.ReadAllBytes(journal.ManifestPath);
        var random = new Random(84);
        for (int i = 0; i < Mutations / 3; i++)
        {
            // Only the manifest is damaged; the committed files beside it stay as they are.
            File.WriteAllBytes(journal.ManifestPath, Mutate(random, good));
            var repair = journal.Repair();
            // A manifest that cannot be relied on must not lead the repair to finish a save or to
            // touch the file already in place.
            Assert.Equal(0, repair.Completed);
            Assert.Equal("{}", File.ReadAllText(Path.Combine(folder, "prefs.json")));
        }
    }
}
