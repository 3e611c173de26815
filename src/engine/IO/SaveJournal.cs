using System.Text.Json;
using System.Text.Json.Nodes;

namespace Busway.Engine.IO;

/// <summary>One file of a set committed together: its path under the journal's folder and its whole contents.</summary>
public readonly record struct JournalFile(string Path, ReadOnlyMemory<byte> Bytes, bool Changed);

/// <summary>What a start found: nothing to do, a commit finished from the manifest, or files that do not match it.</summary>
public readonly record struct JournalRepair(bool HadManifest, int Completed, IReadOnlyList<string> Mismatched);

/// <summary>
/// Replaces several files as one: a kill or power cut at any moment leaves, once <see cref="Repair"/> has
/// run at the next start, either all the previous files or all the new ones.
///
/// A commit (1) writes every changed file to a new temporary file beside it and flushes it to disk,
/// (2) replaces the manifest, which names every file of the set with its size and SHA-256 and, for the
/// changed ones, their temporary file, (3) renames each temporary file over its target. The manifest's
/// rename is the commit point: before it, the old manifest still describes the old files and the new
/// temporary files are strays; after it, every new file is on disk under its temporary name, so a
/// repair can finish the renames. The manifest stays after the commit: it describes the files on disk.
/// </summary>
public sealed class SaveJournal
{
    public const string ManifestName = "savepoint.json";
    public const int Version = 1;

    /// <summary>A manifest names a handful of files; anything larger is not ours.</summary>
    private const int MaxManifestBytes = 64 << 10;

    /// <summary>Runs after each step of a commit with the step's name; tests throw from it to play a kill there.</summary>
    internal static Action<string>? AfterStep;

    public SaveJournal(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = System.IO.Path.GetFullPath(folder);
    }

    public string Folder { get; }
    public string ManifestPath => manifestPath ??= System.IO.Path.Combine(Folder, ManifestName);

    private string? manifestPath;

    /// <summary>
    /// Commits the set. <paramref name="info"/> is kept in the manifest beside the file list (what the set
    /// holds, for listings and checks).
    /// </summary>
    /// <exception cref="IOException">A write failed. Before the commit point the previous files are whole and
    /// the temporary files are gone; after it, the rest of the renames are left to the next repair.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public void Commit(IReadOnlyList<JournalFile> files, long sequence, JsonObject? info = null) =>
        Commit(files, sequence, static (json, info) =>
        {
            if (info == null) return;
            foreach (var (name, value) in info)
            {
                json.WritePropertyName(name);
                if (value == null) json.WriteNullValue();
                else value.WriteTo(json);
            }
        }, info);

    /// <summary>Writes the members of the manifest's info object.</summary>
    public delegate void InfoWriter<TState>(Utf8JsonWriter json, TState state);

    /// <summary>
    /// Commits the set, with the manifest's info written by <paramref name="writeInfo"/>. The game saves every
    /// few seconds, so the manifest is written through buffers the journal keeps.
    /// </summary>
    public void Commit<TState>(IReadOnlyList<JournalFile> files, long sequence, InfoWriter<TState> writeInfo, TState state)
    {
        while (temporaries.Count < files.Count) temporaries.Add(new KeptTemporary());
        // A temporary file an earlier commit left behind (a rename that failed after its commit point) belongs
        // to the manifest on disk, which the next start repairs from: this commit must never delete it.
        foreach (var temporary in temporaries) temporary.Forget();
        try
        {
            manifestBuffer.ResetWrittenCount();
            var json = manifestWriter ??= new Utf8JsonWriter(manifestBuffer, new JsonWriterOptions { Indented = true });
            json.Reset(manifestBuffer);
            json.WriteStartObject();
            json.WriteNumber("version", Version);
            json.WriteNumber("sequence", sequence);
            json.WriteStartObject("info");
            writeInfo(json, state);
            json.WriteEndObject();
            json.WriteStartArray("files");
            Span<char> hash = stackalloc char[64];
            for (int i = 0; i < files.Count; i++)
            {
                var file = files[i];
                var target = Target(file.Path);
                json.WriteStartObject();
                json.WriteString("path", file.Path);
                json.WriteNumber("size", file.Bytes.Length);
                HashOf(file, hash);
                json.WriteString("sha256", hash);
                if (file.Changed)
                {
                    // Found before the commit point, where it can still fail without leaving a half-done set.
                    if (KeptTemporary.IsFolder(target.Path)) throw new IOException($"{target.Path} is a folder");
                    var temporary = temporaries[i];
                    try
                    {
                        temporary.Write(target.Path, file.Bytes.Span);
                    }
                    catch (DirectoryNotFoundException)
                    {
                        // The first save, or a folder removed meanwhile: made only then, not at every commit.
                        Directory.CreateDirectory(target.Folder.ToString());
                        temporary.Write(target.Path, file.Bytes.Span);
                    }
                    temporary.WriteName(json, "temp");
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
            json.Flush();
            AfterStep?.Invoke("files written");
            AtomicFile.Write(manifestTarget ??= new NativePath(ManifestPath), KeptFolder, manifestBuffer.WrittenSpan, manifestTemporary);
        }
        catch
        {
            foreach (var temporary in temporaries) temporary.TryDelete();
            throw;
        }
        AfterStep?.Invoke("manifest written");
        for (int i = 0; i < files.Count; i++)
        {
            var temporary = temporaries[i];
            if (!temporary.Written) continue;
            temporary.Replace(Target(files[i].Path).Path);
            AfterStep?.Invoke("replaced " + files[i].Path);
        }
        FlushFolders(files);
    }

    // One kept temporary per file of a set, and one for the manifest: their names are written over at every commit.
    private readonly List<KeptTemporary> temporaries = new();
    private readonly KeptTemporary manifestTemporary = new();
    private NativePath? manifestTarget;
    private NativePath KeptFolder => keptFolder ??= new NativePath(Folder);
    private NativePath? keptFolder;
    private readonly System.Buffers.ArrayBufferWriter<byte> manifestBuffer = new(1024);
    private Utf8JsonWriter? manifestWriter;

    // The same few files are committed again and again: their full paths, folders and the hash of contents
    // that did not change are kept.
    private readonly Dictionary<string, (NativePath Path, NativePath Folder)> targets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, NativePath> folders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashedContents> hashes = new(StringComparer.Ordinal);

    private (NativePath Path, NativePath Folder) Target(string relative)
    {
        if (targets.TryGetValue(relative, out var known)) return known;
        string path = Resolve(relative) ?? throw new ArgumentException($"{relative} is not a plain path under {Folder}");
        string folder = System.IO.Path.GetDirectoryName(path)!;
        if (!folders.TryGetValue(folder, out var folderPath))
        {
            folderPath = folder == Folder ? KeptFolder : new NativePath(folder);
            if (folders.Count < 64) folders[folder] = folderPath;
        }
        var target = (new NativePath(path), folderPath);
        if (targets.Count < 64) targets[relative] = target;
        return target;
    }

    private void HashOf(JournalFile file, Span<char> hex)
    {
        var span = file.Bytes.Span;
        if (hashes.TryGetValue(file.Path, out var known) && known.Holds(span))
        {
            known.Hash.CopyTo(hex);
            return;
        }
        Span<byte> digest = stackalloc byte[Sha256.HashBytes];
        Sha256.HashData(span, digest);
        Convert.TryToHexStringLower(digest, hex, out _);
        if (known == null && hashes.Count < 64) hashes[file.Path] = known = new HashedContents();
        known?.Keep(span, hex);
    }

    /// <summary>
    /// The last contents hashed for a path and their hash, so that a file that did not change is not hashed
    /// again. The callers write over their buffers, so the contents are compared, not their arrays; a
    /// comparison costs a fraction of a hash.
    /// </summary>
    private sealed class HashedContents
    {
        private byte[] bytes = Array.Empty<byte>();
        private int length;
        private readonly char[] hash = new char[64];

        public ReadOnlySpan<char> Hash => hash;

        public bool Holds(ReadOnlySpan<byte> contents) => bytes.AsSpan(0, length).SequenceEqual(contents);

        public void Keep(ReadOnlySpan<byte> contents, ReadOnlySpan<char> hex)
        {
            if (bytes.Length < contents.Length) bytes = new byte[Math.Max(contents.Length, bytes.Length * 2)];
            contents.CopyTo(bytes);
            length = contents.Length;
            hex.CopyTo(hash);
        }
    }

    /// <summary>
    /// Finishes a commit that a kill interrupted after its commit point, from the manifest. Run it at start,
    /// before anything reads the files and before stray temporary files are removed.
    /// </summary>
    public JournalRepair Repair()
    {
        var manifest = ReadManifest(out string? problem);
        if (manifest == null)
        {
            if (problem != null) Log.Error($"The save point manifest {ManifestPath} {problem}; the files are used as they are");
            return new JournalRepair(problem != null, 0, Array.Empty<string>());
        }
        int completed = 0;
        var mismatched = new List<string>();
        foreach (var entry in manifest.Files)
        {
            string target = Resolve(entry.Path)!;
            if (Matches(target, entry)) continue;
            string? temporary = entry.Temporary == null ? null : System.IO.Path.Combine(System.IO.Path.GetDirectoryName(target)!, entry.Temporary);
            if (temporary != null && Matches(temporary, entry))
            {
                try
                {
                    File.Move(temporary, target, overwrite: true);
                    completed++;
                    continue;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Cannot finish the interrupted save of {target}: {e.Message}");
                }
            }
            mismatched.Add(entry.Path);
        }
        if (completed > 0)
        {
            FlushFolders(manifest.Files.Select(f => new JournalFile(f.Path, default, true)).ToList());
            Log.Info($"Finished an interrupted save point ({completed} of {manifest.Files.Count} files)");
        }
        foreach (var path in mismatched)
            Log.Warning($"{System.IO.Path.Combine(Folder, path)} is not the file the last save point wrote");
        return new JournalRepair(true, completed, mismatched);
    }

    /// <summary>The last committed manifest's info and sequence, or null when there is none (or it is damaged).</summary>
    public (long Sequence, JsonObject Info)? ReadLast()
    {
        var manifest = ReadManifest(out _);
        return manifest == null ? null : (manifest.Sequence, manifest.Info);
    }

    private sealed record ManifestEntry(string Path, long Size, string Sha256, string? Temporary);

    private sealed record Manifest(long Sequence, JsonObject Info, List<ManifestEntry> Files);

    /// <summary>Reads and checks the manifest: it is read from disk, so every name in it is checked before use.</summary>
    private Manifest? ReadManifest(out string? problem)
    {
        problem = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(ManifestPath)) return null;
            using var stream = new FileStream(ManifestPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            if (stream.Length > MaxManifestBytes)
            {
                problem = "is too large";
                return null;
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
            return null;
        }
        try
        {
            if (JsonNode.Parse(bytes) is not JsonObject root) throw new FormatException("it does not hold an object");
            if (root["version"]?.GetValue<int>() != Version) throw new FormatException("its version is not " + Version);
            long sequence = root["sequence"]?.GetValue<long>() ?? throw new FormatException("it has no sequence");
            var info = root["info"] as JsonObject ?? new JsonObject();
            var files = new List<ManifestEntry>();
            foreach (var node in root["files"] as JsonArray ?? throw new FormatException("it has no file list"))
            {
                if (node is not JsonObject file) throw new FormatException("a file entry is not an object");
                string path = file["path"]?.GetValue<string>() ?? throw new FormatException("a file entry has no path");
                if (Resolve(path) == null) throw new FormatException($"{path} is not a plain path under the data folder");
                long size = file["size"]?.GetValue<long>() ?? -1;
                string sha = file["sha256"]?.GetValue<string>() ?? "";
                if (size < 0 || sha.Length != 64) throw new FormatException($"the entry of {path} has no size or hash");
                string? temporary = file["temp"]?.GetValue<string>();
                if (temporary != null && !IsTemporaryOf(temporary, System.IO.Path.GetFileName(path)))
                    throw new FormatException($"{temporary} is not a temporary name of {path}");
                files.Add(new ManifestEntry(path, size, sha, temporary));
            }
            return new Manifest(sequence, (JsonObject)info.DeepClone(), files);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            problem = "is damaged (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>The full path of a relative name made of plain parts under the folder, else null.</summary>
    private string? Resolve(string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Length > 200 || System.IO.Path.IsPathRooted(relative)) return null;
        foreach (var part in relative.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return null;
            foreach (char c in part)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return null;
        }
        return System.IO.Path.Combine(Folder, relative);
    }

    private static bool IsTemporaryOf(string temporary, string targetName)
    {
        // target + "." + 16 hex digits + ".tmp", as TemporaryFiles names them.
        if (!temporary.StartsWith(targetName + ".", StringComparison.Ordinal) || !temporary.EndsWith(TemporaryFiles.Suffix, StringComparison.Ordinal)) return false;
        var middle = temporary.AsSpan(targetName.Length + 1, temporary.Length - targetName.Length - 1 - TemporaryFiles.Suffix.Length);
        if (middle.Length != 16) return false;
        foreach (char c in middle) if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    private static bool Matches(string path, ManifestEntry entry)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.LinkTarget != null || info.Length != entry.Size) return false;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            var hash = Sha256.Start();
            Span<byte> buffer = stackalloc byte[4096];
            for (int read; (read = stream.Read(buffer)) > 0;) hash.Append(buffer[..read]);
            Span<byte> digest = stackalloc byte[Sha256.HashBytes];
            hash.Finish(digest);
            return string.Equals(Convert.ToHexStringLower(digest), entry.Sha256, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }


    private void FlushFolders(IReadOnlyList<JournalFile> files)
    {
        var folders = flushed;
        folders.Clear();
        folders.Add(KeptFolder);
        for (int i = 0; i < files.Count; i++)
            if (files[i].Changed) folders.Add(Target(files[i].Path).Folder);
        foreach (var folder in folders) NativeFiles.FlushFolder(folder);
    }

    // Kept paths are shared per folder, so the set tells folders apart by reference.
    private readonly HashSet<NativePath> flushed = new(ReferenceEqualityComparer.Instance);
}
