/*
 * Checks that SaveJournal moves a set of files from one state to the next as a whole. A commit
 * writes the new contents to temporary files, then the manifest, then renames each file into
 * place; the manifest is the commit point. Tests break a commit off through the static hooks
 * SaveJournal.AfterStep and AtomicFile.BeforeWrite, then mostly call Repair on a new SaveJournal
 * over the same folder, as a restarted program would. Every file's content starts with the tag of
 * its set, so TagOnDisk can tell which set is there or that two are mixed.
 */
using System.Text;
using System.Text.Json.Nodes;
using Busway.Engine;
using Busway.Engine.IO;

namespace Busway.Tests.Engine.IO;

public sealed class SaveJournalTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("busway-journal-").FullName;
    private readonly LogCapture log = Log.Capture();

    public void Dispose()
    {
        // Both hooks are static, so they are cleared before the next test commits anything.
        SaveJournal.AfterStep = null;
        AtomicFile.BeforeWrite = null;
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The order matters: the step names in the kill test follow it, and tests that use files[2]
    /// mean saves/B.save.
    /// </summary>
    private static readonly string[] Paths = ["prefs.json", "saves/A.save", "saves/B.save"];

    /// <summary>
    /// Set("new") gives prefs.json the text "new:prefs.json". The part before the colon is what
    /// TagOnDisk reads back, and every file is marked as changed.
    /// </summary>
    private static JournalFile[] Set(string tag) =>
        Paths.Select(p => new JournalFile(p, Encoding.UTF8.GetBytes(tag + ":" + p), true)).ToArray();

    private string Read(string path) => File.ReadAllText(Path.Combine(folder, path));

    /// <summary>The tag shared by every file, or a description of the mix found.</summary>
    private string TagOnDisk()
    {
        var tags = Paths.Select(p => Read(p).Split(':')[0]).Distinct().ToArray();
        // With only the first file replaced this gives "mixed new/old/old", which matches no
        // expected tag and shows in the failure which file lags behind.
        return tags.Length == 1 ? tags[0] : "mixed " + string.Join("/", Paths.Select(p => Read(p).Split(':')[0]));
    }

    private int TemporaryFilesLeft() =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Count(f => f.EndsWith(TemporaryFiles.Suffix, StringComparison.Ordinal));

    /// <summary>
    /// Killed before the manifest is written, the set stays at sequence 1. Killed at any step from
    /// there on, it must end at sequence 2, because Repair finishes the renames that are still due.
    /// </summary>
    [Theory]
    [InlineData("files written", "old")]
    [InlineData("manifest written", "new")]
    [InlineData("replaced prefs.json", "new")]
    [InlineData("replaced saves/A.save", "new")]
    public void A_kill_at_any_step_leaves_the_old_set_or_the_new_one_once_repaired(string step, string expected)
    {
        var journal = new SaveJournal(folder);
        journal.Commit(Set("old"), 1);
        SaveJournal.AfterStep = s => { if (s == step) throw new IOException("killed"); };

        Assert.Throws<IOException>(() => journal.Commit(Set("new"), 2));
        SaveJournal.AfterStep = null;

        var repair = new SaveJournal(folder).Repair();
        // Strays may go only after Repair: after a kill at "manifest written" the temporary files
        // hold the only copy of the new contents on disk.
        TemporaryFiles.RemoveStrays(folder);
        TemporaryFiles.RemoveStrays(Path.Combine(folder, "saves"));

        Assert.Equal(expected, TagOnDisk());
        Assert.Empty(repair.Mismatched);
        Assert.Equal(0, TemporaryFilesLeft());
        Assert.Equal(expected == "new" ? 2 : 1, new SaveJournal(folder).ReadLast()!.Value.Sequence);
    }

    [Fact]
    public void Unchanged_files_are_listed_but_not_rewritten_and_the_info_is_kept()
    {
        var journal = new SaveJournal(folder);
        journal.Commit(Set("old"), 1);
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(folder, "saves/B.save"));
        var files = Set("new");
        // Marked as unchanged, with the bytes that are on disk already. The manifest then lists a
        // hash that matches the untouched file, so Repair finds nothing wrong.
        files[2] = new JournalFile(files[2].Path, Encoding.UTF8.GetBytes("old:saves/B.save"), Changed: false);

        journal.Commit(files, 2, new JsonObject { ["money"] = 12.5 });

        Assert.Equal("new:saves/A.save", Read("saves/A.save"));
        // The contents would be equal even after a rewrite, so only the write time can show that
        // the file was left alone.
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(folder, "saves/B.save")));
        var last = journal.ReadLast()!.Value;
        Assert.Equal(12.5, last.Info["money"]!.GetValue<double>());
        Assert.Empty(journal.Repair().Mismatched);
    }

    [Fact]
    public void A_folder_removed_between_commits_is_made_again()
    {
        var journal = new SaveJournal(folder);
        journal.Commit(Set("old"), 1);
        // The same journal object goes on being used, so it may not rely on a folder that was
        // there at its first commit.
        Directory.Delete(Path.Combine(folder, "saves"), recursive: true);

        journal.Commit(Set("new"), 2);

        Assert.Equal("new", TagOnDisk());
        Assert.Empty(journal.Repair().Mismatched);
    }

    [Fact]
    public void A_commit_that_fails_early_leaves_the_temporary_files_an_interrupted_one_still_needs()
    {
        var journal = new SaveJournal(folder);
        journal.Commit(Set("old"), 1);
        // Past its commit point, before any rename: the next start finishes it from the temporary files.
        SaveJournal.AfterStep = s => { if (s == "manifest written") throw new IOException("the rename failed"); };
        Assert.Throws<IOException>(() => journal.Commit(Set("new"), 2));
        SaveJournal.AfterStep = null;

        // The next commit lists those files as they are and fails on the one it writes.
        var files = Set("new");
        // On disk these two still hold the old text. Their new text is only in the temporary files
        // of commit 2, so when commit 3 fails and cleans up after itself, it must leave those
        // alone.
        files[0] = files[0] with { Changed = false };
        files[1] = files[1] with { Changed = false };
        files[2] = new JournalFile(files[2].Path, Encoding.UTF8.GetBytes("third:saves/B.save"), true);
        AtomicFile.BeforeWrite = _ => throw new IOException("No space left on device", 28);
        Assert.Throws<IOException>(() => journal.Commit(files, 3));
        AtomicFile.BeforeWrite = null;

        var repair = new SaveJournal(folder).Repair();
        // All three renames of commit 2 are carried out, B.save included. Commit 3 failed before
        // its manifest, so its "third" text never arrives.
        Assert.Equal(3, repair.Completed);
        Assert.Empty(repair.Mismatched);
        Assert.Equal("new", TagOnDisk());
    }

    [Fact]
    public void Contents_written_over_in_the_same_buffer_are_hashed_again()
    {
        // A save point hands over the buffers it writes each file into, the same arrays every time.
        var journal = new SaveJournal(folder);
        byte[] buffer = Encoding.UTF8.GetBytes("old:saves/A.save");
        var files = new[] { new JournalFile("saves/A.save", buffer, true) };
        journal.Commit(files, 1);
        // Both texts are 16 bytes long, so the array and the size stay the same and only the
        // content differs. A hash kept from the first commit would make Repair list the file as
        // mismatched.
        Encoding.UTF8.GetBytes("new:saves/A.save").CopyTo(buffer, 0);

        journal.Commit(files, 2);

        Assert.Equal("new:saves/A.save", Read("saves/A.save"));
        Assert.Empty(new SaveJournal(folder).Repair().Mismatched);
    }

    [Theory]
    [InlineData("the target is a folder")]
    [InlineData("its folder is a file")]
    public void A_target_that_cannot_be_written_fails_before_the_commit_point_and_leaves_nothing(string label)
    {
        // B.save is last in the set, so the obstacle must be found before the files ahead of it
        // are put in place. In the other case the folder both saves need cannot be made.
        if (label == "the target is a folder") Directory.CreateDirectory(Path.Combine(folder, "saves", "B.save"));
        else File.WriteAllText(Path.Combine(folder, "saves"), "a file");
        var journal = new SaveJournal(folder);

        Assert.ThrowsAny<IOException>(() => journal.Commit(Set("new"), 1));

        // No manifest means that the commit point was not reached, and a later start has nothing
        // to finish.
        Assert.Null(journal.ReadLast());
        Assert.False(File.Exists(Path.Combine(folder, "prefs.json")), label);
        Assert.Equal(0, TemporaryFilesLeft());
    }

    [Fact]
    public void A_full_disk_keeps_the_previous_set_whole_and_leaves_no_temporary_file()
    {
        var journal = new SaveJournal(folder);
        journal.Commit(Set("old"), 1);
        int writes = 0;
        // The first write succeeds and the second fails, so there is a finished temporary file
        // that the failed commit has to remove.
        AtomicFile.BeforeWrite = _ => { if (++writes == 2) throw new IOException("No space left on device", 28); };

        var e = Assert.Throws<IOException>(() => journal.Commit(Set("new"), 2));

        // The error number must come through unchanged, so that a caller can tell a full disk from
        // other failures.
        Assert.Equal(28, e.HResult);
        Assert.Equal("old", TagOnDisk());
        Assert.Equal(0, TemporaryFilesLeft());
        Assert.Equal(1, journal.ReadLast()!.Value.Sequence);
    }

    [Fact]
    public void A_file_changed_behind_the_journal_is_reported_and_left_as_it_is()
    {
        var journal = new SaveJournal(folder);
        journal.Commit(Set("old"), 1);
        File.WriteAllText(Path.Combine(folder, "saves/A.save"), "edited");

        var repair = journal.Repair();

        Assert.Equal(new[] { "saves/A.save" }, repair.Mismatched);
        // No rename was pending, so nothing counts as completed: the file is named in Mismatched
        // and keeps its edited text.
        Assert.Equal(0, repair.Completed);
        Assert.Equal("edited", Read("saves/A.save"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("A.save is not the file the last save point wrote"));
    }

    /// <summary>
    /// The first row breaks off in the middle of the JSON. The rooted path matters because
    /// Path.Combine drops the folder when its second part is rooted. The temporary with "/../../"
    /// begins like a proper temporary name, so a check of its start alone would let it through,
    /// although the whole path climbs out of the folder.
    /// </summary>
    public static TheoryData<string, string> DamagedManifests() => new()
    {
        { "not JSON", "{\"version\": 1, \"files\": [" },
        { "a path out of the folder", Manifest("../outside.txt", null) },
        { "a rooted path", Manifest("/etc/passwd", null) },
        { "a temporary that is not the target's", Manifest("prefs.json", "victim.txt") },
        { "a temporary outside the folder", Manifest("prefs.json", "prefs.json.0123456789abcdef.tmp/../../victim.txt") },
        { "a temporary with a short random part", Manifest("prefs.json", "prefs.json.0123.tmp") },
        { "invalid UTF-8", "{\"version\":1,\"sequence\":1,\"files\":[{\"path\":\"\u00ff\"}]}" },
    };

    // Size and hash are those of the victim file's "keep": only the checks of the names stand between it and the target.
    private static string Manifest(string path, string? temp) =>
        new JsonObject
        {
            ["version"] = 1,
            ["sequence"] = 3,
            ["files"] = new JsonArray(new JsonObject
            {
                ["path"] = path, ["size"] = 4, ["temp"] = temp,
                ["sha256"] = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData("keep"u8)),
            }),
        }.ToJsonString();

    [Theory]
    [MemberData(nameof(DamagedManifests))]
    public void A_damaged_or_hostile_manifest_is_logged_and_moves_nothing(string label, string manifest)
    {
        File.WriteAllText(Path.Combine(folder, "victim.txt"), "keep");
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "mine");
        File.WriteAllText(Path.Combine(folder, SaveJournal.ManifestName), manifest, Encoding.Latin1);

        var repair = new SaveJournal(folder).Repair();

        // A manifest that is present but refused still counts as one, which keeps this case apart
        // from a folder without any.
        Assert.True(repair.HadManifest, label);
        Assert.Equal(0, repair.Completed);
        Assert.Equal("keep", Read("victim.txt"));
        Assert.Equal("mine", Read("prefs.json"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
    }
}
