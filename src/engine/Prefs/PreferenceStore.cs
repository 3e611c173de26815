using System.Buffers;
using System.Text.Json;
using Busway.Engine.IO;

namespace Busway.Engine.Prefs;

public enum PreferenceType { None, Int, Float, String }

/// <summary>
/// Typed keys kept in one JSON file: {"ints":{..},"floats":{..},"strings":{..}}. A key has one type at
/// a time; setting it with another type moves it. Reads and writes of known keys do not allocate, so
/// the game may touch keys every frame; the file is written only by <see cref="Save"/>, and only
/// when something changed.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>Larger files are not the game's own and are set aside like damaged ones.</summary>
    public const int MaxFileBytes = 8 << 20;

    private const string IntsSection = "ints";
    private const string FloatsSection = "floats";
    private const string StringsSection = "strings";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StoredText> strings = new(StringComparer.Ordinal);
    // Save may be reached from a quit signal while the frame loop still writes keys.
    private readonly Lock gate = new();
    private bool failing;
    // Counts changes; the store is dirty while the count differs from the one last written.
    private long changes;
    private long savedChanges;

    /// <summary>A store without a file (Save writes nothing); what <see cref="Prefs"/> holds until the engine attaches one.</summary>
    public PreferenceStore() { }

    /// <summary>An empty store that saves to <paramref name="path"/>; use <see cref="Load"/> to read an existing file.</summary>
    public PreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = path;
    }

    public static string DefaultPath => System.IO.Path.Combine(DataFolder.Path, FileName);

    public string? FilePath { get; }

    /// <summary>True when a key changed since the last successful save.</summary>
    public bool IsDirty => Interlocked.Read(ref changes) != Interlocked.Read(ref savedChanges);

    /// <summary>
    /// Reads the store kept at <paramref name="path"/>. A missing file gives an empty store. A file that
    /// cannot be read or parsed is reported in one error line, moved aside under a new
    /// ".damaged-N" name so that nothing the player had is destroyed, and an empty store is used.
    /// </summary>
    public static PreferenceStore Load(string path)
    {
        var store = new PreferenceStore(path);
        if (!File.Exists(path)) return store;
        string? problem;
        try
        {
            problem = store.Parse(ReadCapped(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read: " + e.Message;
        }
        if (problem is null) return store;

        store.ints.Clear();
        store.floats.Clear();
        store.strings.Clear();
        Log.Error($"Preference file {path} {problem}; {SetAside(path)}, the defaults are used");
        return store;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return ints.TryGetValue(key, out int value) ? value : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return floats.TryGetValue(key, out float value) ? value : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return strings.TryGetValue(key, out var value) ? value.Text : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (ints.TryGetValue(key, out int old) && old == value) return;
            ints[key] = value;
            floats.Remove(key);
            strings.Remove(key);
            changes++;
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            // Bitwise, so that storing NaN again is no change and -0 versus 0 is one.
            if (floats.TryGetValue(key, out float old) && BitConverter.SingleToInt32Bits(old) == BitConverter.SingleToInt32Bits(value)) return;
            floats[key] = value;
            ints.Remove(key);
            strings.Remove(key);
            changes++;
        }
    }

    /// <summary>A null value is kept as the empty string, which is what a missing key reads as.</summary>
    public void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        lock (gate)
        {
            if (strings.TryGetValue(key, out var old))
            {
                if (old.Chars.SequenceEqual(value)) return;
                old.Set(value);
            }
            else
            {
                strings[key] = new StoredText(value);
            }
            ints.Remove(key);
            floats.Remove(key);
            changes++;
        }
    }

    /// <summary>
    /// <see cref="SetString(string, string?)"/> for a text made in a caller's buffer: a key set again and again
    /// (a time stamp, a running figure) keeps its characters in the store's own buffer, and a string is made
    /// only when the key is read.
    /// </summary>
    public void SetChars(string key, ReadOnlySpan<char> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (strings.TryGetValue(key, out var old))
            {
                if (old.Chars.SequenceEqual(value)) return;
                old.SetChars(value);
            }
            else
            {
                var text = new StoredText("");
                text.SetChars(value);
                strings[key] = text;
            }
            ints.Remove(key);
            floats.Remove(key);
            changes++;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);
    }

    public PreferenceType TypeOf(string key)
    {
        lock (gate)
        {
            if (ints.ContainsKey(key)) return PreferenceType.Int;
            if (floats.ContainsKey(key)) return PreferenceType.Float;
            return strings.ContainsKey(key) ? PreferenceType.String : PreferenceType.None;
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (ints.Remove(key) | floats.Remove(key) | strings.Remove(key)) changes++;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (ints.Count + floats.Count + strings.Count == 0) return;
            ints.Clear();
            floats.Clear();
            strings.Clear();
            changes++;
        }
    }

    /// <summary>Every key, sorted ordinally; a fresh array, meant for reports rather than frames.</summary>
    public string[] Keys
    {
        get
        {
            lock (gate)
            {
                var keys = new string[ints.Count + floats.Count + strings.Count];
                int n = 0;
                foreach (var key in ints.Keys) keys[n++] = key;
                foreach (var key in floats.Keys) keys[n++] = key;
                foreach (var key in strings.Keys) keys[n++] = key;
                Array.Sort(keys, StringComparer.Ordinal);
                return keys;
            }
        }
    }

    /// <summary>
    /// Writes the file atomically when something changed; returns false when the write failed, in
    /// which case the store stays dirty and the next call tries again. A run of failures is logged
    /// once, since the frame loop calls this every second.
    /// </summary>
    public bool Save()
    {
        if (!IsDirty || FilePath is null) return true;
        lock (gate)
        {
            if (!IsDirty) return true;
            var buffer = new ArrayBufferWriter<byte>(256);
            WriteJson(buffer);
            try
            {
                AtomicFile.Write(FilePath, buffer.WrittenSpan);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!failing) Log.Error($"Failed to save preferences at {FilePath}: {e.Message}");
                failing = true;
                return false;
            }
            failing = false;
            savedChanges = changes;
            return true;
        }
    }

    /// <summary>The count of changes made to the store; a snapshot written at this count holds them all.</summary>
    public long Version => Interlocked.Read(ref changes);

    /// <summary>
    /// The file's contents as they would be written now, in a new array, with the change count they reflect
    /// (an export). A save point writes them into its own buffer with <see cref="WriteSnapshot"/>.
    /// </summary>
    public byte[] Snapshot(out long version)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        version = WriteSnapshot(buffer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Appends the file's contents as they would be written now to <paramref name="output"/> and returns the change
    /// count they reflect; a save point writes them with its other files and then calls <see cref="MarkSaved"/>.
    /// </summary>
    public long WriteSnapshot(IBufferWriter<byte> output)
    {
        ArgumentNullException.ThrowIfNull(output);
        lock (gate)
        {
            WriteJson(output);
            return changes;
        }
    }

    private Utf8JsonWriter? snapshotWriter;

    /// <summary>Records that the snapshot with <paramref name="version"/> is on disk; later changes keep the store dirty.</summary>
    public void MarkSaved(long version)
    {
        lock (gate)
        {
            if (version > savedChanges && version <= changes) savedChanges = version;
        }
    }

    /// <summary>Takes every key of <paramref name="other"/> in place of this store's own (a restored or imported save).</summary>
    public void ReplaceWith(PreferenceStore other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this)) return;
        lock (gate)
        {
            ints.Clear();
            floats.Clear();
            strings.Clear();
            lock (other.gate)
            {
                foreach (var pair in other.ints) ints[pair.Key] = pair.Value;
                foreach (var pair in other.floats) floats[pair.Key] = pair.Value;
                foreach (var pair in other.strings) strings[pair.Key] = new StoredText(pair.Value.Text);
            }
            changes++;
        }
    }

    /// <summary>Reads a store from the bytes of a preference file (an import); null and the reason when they are not one.</summary>
    public static PreferenceStore? FromBytes(byte[] bytes, out string? problem)
    {
        var store = new PreferenceStore();
        problem = bytes.Length > MaxFileBytes ? "is too large" : store.Parse(bytes);
        return problem == null ? store : null;
    }

    private void WriteJson(IBufferWriter<byte> output)
    {
        var json = snapshotWriter ??= new Utf8JsonWriter(output, new JsonWriterOptions { Indented = true });
        json.Reset(output);
        json.WriteStartObject();
        json.WriteStartObject(IntsSection);
        foreach (var pair in ints) json.WriteNumber(pair.Key, pair.Value);
        json.WriteEndObject();
        json.WriteStartObject(FloatsSection);
        foreach (var pair in floats)
        {
            // JSON has no literal for these; the reader takes the same spellings back.
            if (float.IsFinite(pair.Value)) json.WriteNumber(pair.Key, pair.Value);
            else json.WriteString(pair.Key, float.IsNaN(pair.Value) ? "NaN" : pair.Value > 0 ? "Infinity" : "-Infinity");
        }
        json.WriteEndObject();
        json.WriteStartObject(StringsSection);
        foreach (var pair in strings) json.WriteString(pair.Key, pair.Value.Chars);
        json.WriteEndObject();
        json.WriteEndObject();
        json.Flush();
    }

    /// <summary>Fills the store from the file's bytes; returns what is wrong with them, or null.</summary>
    private string? Parse(byte[] bytes)
    {
        try
        {
            return ParseJson(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Invalid UTF-8 or a lone surrogate in a name or a string throws from the reader's getters.
            return "cannot be decoded (" + e.Message + ")";
        }
    }

    private string? ParseJson(byte[] bytes)
    {
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes.AsMemory(bytes.Length - text.Length));
        }
        catch (JsonException e)
        {
            return "is not valid JSON (" + e.Message + ")";
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "does not hold a JSON object";
            foreach (var section in root.EnumerateObject())
            {
                if (section.Value.ValueKind != JsonValueKind.Object) return $"has a section {section.Name} that is not an object";
                foreach (var entry in section.Value.EnumerateObject())
                {
                    var value = entry.Value;
                    switch (section.Name)
                    {
                        case IntsSection:
                            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i))
                                return $"has a value of {entry.Name} that is not a 32-bit integer";
                            ints[entry.Name] = i;
                            break;
                        case FloatsSection:
                            if (!TryReadFloat(value, out float f)) return $"has a value of {entry.Name} that is not a number";
                            floats[entry.Name] = f;
                            break;
                        case StringsSection:
                            if (value.ValueKind != JsonValueKind.String) return $"has a value of {entry.Name} that is not a string";
                            strings[entry.Name] = new StoredText(value.GetString()!);
                            break;
                        default:
                            return $"has an unknown section {section.Name}";
                    }
                }
            }
        }
        // One type per key; a file that lists a key twice is not one this store wrote.
        foreach (var key in ints.Keys)
            if (floats.ContainsKey(key) || strings.ContainsKey(key)) return $"gives the key {key} two types";
        foreach (var key in floats.Keys)
            if (strings.ContainsKey(key)) return $"gives the key {key} two types";
        return null;
    }

    /// <summary>
    /// A text value: the string it was given, or characters written into a buffer the value keeps for the
    /// next time its key is set, made into a string when first read.
    /// </summary>
    private sealed class StoredText(string text)
    {
        private string? text = text;
        private char[]? buffer;
        private int length = text.Length;

        public ReadOnlySpan<char> Chars => text != null ? text.AsSpan() : buffer.AsSpan(0, length);

        public string Text => text ??= new string(buffer.AsSpan(0, length));

        public void Set(string value)
        {
            text = value;
            length = value.Length;
        }

        public void SetChars(ReadOnlySpan<char> value)
        {
            if (buffer == null || buffer.Length < value.Length) buffer = new char[Math.Max(value.Length, 32)];
            value.CopyTo(buffer);
            length = value.Length;
            text = null;
        }
    }

    private static bool TryReadFloat(JsonElement value, out float result)
    {
        if (value.ValueKind == JsonValueKind.Number) return value.TryGetSingle(out result) && float.IsFinite(result);
        result = value.ValueKind != JsonValueKind.String ? 0f : value.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return !float.IsFinite(result);
    }

    private static byte[] ReadCapped(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileBytes) throw new IOException($"{stream.Length} bytes is more than a preference file takes");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Renames the damaged file to the first free ".damaged-N" and says where it went.</summary>
    private static string SetAside(string path)
    {
        for (int n = 1; n < 1000; n++)
        {
            string aside = path + ".damaged-" + n;
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                // No overwrite: an earlier damaged copy is never replaced.
                File.Move(path, aside, overwrite: false);
                return "kept as " + aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(aside)) continue;
                return "could not be set aside (" + e.Message + ")";
            }
        }
        return "could not be set aside (too many damaged copies)";
    }
}
