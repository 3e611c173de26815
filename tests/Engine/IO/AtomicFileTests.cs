/*
 * Checks that AtomicFile.Write either puts the whole new content at the target or leaves what was
 * there, with no temporary file behind. Each test works in a folder of its own and lists it
 * afterwards, so anything left over shows up as an extra entry. Failures are brought about by a
 * throwing hook, a throwing writer, or a folder laid out so that the write cannot succeed.
 */
using Busway.Engine.IO;

namespace Busway.Tests.Engine.IO;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("busway-atomic-").FullName;

    public void Dispose()
    {
        // The hooks are static and outlive this instance; one left set would throw in whatever
        // writes next.
        AtomicFile.BeforeReplace = null;
        AtomicFile.BeforeWrite = null;
        Directory.Delete(folder, recursive: true);
    }

    private string Target => Path.Combine(folder, "record.bin");

    [Fact]
    public void Write_creates_then_replaces_the_whole_file_and_leaves_no_temporary()
    {
        AtomicFile.Write(Target, [1, 2, 3, 4, 5]);
        // Shorter than the five bytes before it: writing over the old file in place would leave 2,
        // 3, 4, 5 at its end.
        AtomicFile.Write(Target, [9]);
        AtomicFile.Write(Target, stream => stream.Write([7, 7]));

        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(Target));
        Assert.Equal(new[] { Target }, Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void A_crash_before_the_replace_keeps_the_previous_file_whole()
    {
        AtomicFile.Write(Target, [1, 2, 3]);
        string? written = null;
        AtomicFile.BeforeReplace = (temporary, _) =>
        {
            // The new content is complete and on disk when the replace is about to happen.
            written = Convert.ToHexString(File.ReadAllBytes(temporary));
            throw new IOException("power cut");
        };

        var e = Assert.Throws<IOException>(() => AtomicFile.Write(Target, [4, 5, 6, 7]));

        Assert.Equal("power cut", e.Message);
        // The bytes 4, 5, 6, 7 in hex. The value stays null if the hook was never reached, so this
        // also proves that it ran.
        Assert.Equal("04050607", written);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Target));
        Assert.Equal(new[] { Target }, Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void A_writer_that_throws_changes_nothing()
    {
        AtomicFile.Write(Target, [1, 2, 3]);

        // The writer's own exception must come out with its type kept, although four bytes have
        // already gone into the stream.
        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(Target, stream =>
        {
            stream.Write([8, 8, 8, 8]);
            throw new InvalidOperationException("half way");
        }));

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Target));
        Assert.Equal(new[] { Target }, Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void A_failed_replace_is_reported_and_cleans_up()
    {
        // A folder where the file should be: the temporary is written, the rename fails.
        Directory.CreateDirectory(Target);

        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(Target, [1]));

        Assert.True(Directory.Exists(Target));
        Assert.Equal(new[] { Target }, Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void A_link_planted_at_an_old_temporary_name_is_never_followed()
    {
        // Older builds wrote through a fixed name; a link there must neither be written through nor become the file.
        string victim = Path.Combine(folder, "victim.txt");
        File.WriteAllText(victim, "keep");
        File.CreateSymbolicLink(Target + AtomicFile.TemporarySuffix, victim);

        AtomicFile.Write(Target, [1, 2]);
        AtomicFile.Write(Target, [3]);

        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(Target));
        Assert.Null(new FileInfo(Target).LinkTarget);
        // The one stray is the planted link. Removing it must delete the link and not the file it
        // points to, and a count of one shows that the two writes left none of their own.
        Assert.Equal(1, TemporaryFiles.RemoveStrays(folder));
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal(new[] { Target, victim }.Order(), Directory.GetFileSystemEntries(folder).Order());
    }

    [Fact]
    public void Temporary_names_are_fresh_and_created_new()
    {
        var names = new HashSet<string>();
        for (int i = 0; i < 20; i++)
        {
            // Disposing the stream closes the file but leaves it on disk, so twenty files pile up
            // for RemoveStrays to count.
            using var stream = TemporaryFiles.CreateBeside(Target, out string temporary);
            Assert.StartsWith(Target + ".", temporary);
            Assert.True(names.Add(temporary));
        }
        Assert.Equal(20, TemporaryFiles.RemoveStrays(folder));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void A_missing_folder_is_reported_and_nothing_is_created()
    {
        string path = Path.Combine(folder, "absent", "record.bin");

        // Write does not make the missing folder; the empty listing below would show it if it did.
        Assert.ThrowsAny<IOException>(() => AtomicFile.Write(path, [1]));

        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }
}
