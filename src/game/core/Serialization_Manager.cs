using Busway.Engine;
using Busway.Engine.IO;
using Busway.Engine.Serialization;

namespace Busway.Game.Core;

/// <summary>
/// Keeps small records as one file each under the data folder's "saves" folder. A save replaces the
/// file atomically, so a failed or interrupted write leaves the previous file whole; neither call
/// lets an exception reach the hook that made it.
/// </summary>
public static class Serialization_Manager
{
    /// <summary>Written into every file; fixed, so that a new build of the game does not change its files.</summary>
    public const string LibraryName = "Busway.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public const string Extension = ".save";

    internal static readonly NrbfClass CurrencyRecord = new(
        nameof(Data_Currency), LibraryName,
        new NrbfMember(nameof(Data_Currency.money), NrbfMemberKind.Double),
        new NrbfMember(nameof(Data_Currency.gems), NrbfMemberKind.Double));

    internal static readonly NrbfClass SettingsRecord = new(
        nameof(Data_Settings), LibraryName,
        new NrbfMember(nameof(Data_Settings.music_isOn), NrbfMemberKind.Boolean),
        new NrbfMember(nameof(Data_Settings.sfx_isOn), NrbfMemberKind.Boolean));

    // Load hands back only these; a file naming any other class is refused before anything is built.
    private static readonly NrbfClass[] Records = { CurrencyRecord, SettingsRecord };

    private static readonly char[] InvalidNameChars = Path.GetInvalidFileNameChars();

    public static string SavesFolder => DataFolder.Path + "/saves";

    /// <summary>The path that <see cref="Save"/> writes for <paramref name="name"/> and that callers pass to <see cref="Load"/>.</summary>
    public static string PathOf(string name)
    {
        // Asked at every save point: one string per name and data folder.
        string folder = DataFolder.Path;
        if (!ReferenceEquals(folder, pathsFolder))
        {
            paths.Clear();
            pathsFolder = folder;
        }
        if (paths.TryGetValue(name, out var known)) return known;
        string path = folder + "/saves/" + name + Extension;
        if (paths.Count < 16) paths[name] = path;
        return path;
    }

    private static readonly Dictionary<string, string> paths = new(StringComparer.Ordinal);
    private static string? pathsFolder;

    /// <summary>
    /// Stores the record under <paramref name="saveName"/>. Inside a save point it joins that save point;
    /// otherwise it is written at once, with the preference store, as a save point of its own.
    /// </summary>
    /// <returns>True when the file now holds <paramref name="saveData"/> (or will, with the save point it joined); false, after logging, when it was not written.</returns>
    public static bool Save(string saveName, object saveData)
    {
        string path = PathOf(saveName);
        if (!IsPlainName(saveName))
        {
            Log.Error($"Failed to save file at {path}: the name must be a plain file name");
            return false;
        }
        if (!TryEncodeShared(saveData, out var bytes))
        {
            Log.Error($"Failed to save file at {path}: {saveData?.GetType().Name ?? "null"} is not a save record");
            return false;
        }
        try
        {
            return SavePoint.Store(path, bytes.Span);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Failed to save file at {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>The file contents of a record, or null when it is not a save record.</summary>
    public static byte[]? Encode(object? saveData) => TryEncodeShared(saveData, out var bytes) ? bytes.ToArray() : null;

    /// <summary>
    /// The contents of a record in a buffer kept per kind of record, valid until the next record of that kind
    /// is encoded; a record like the last one of its kind is not encoded again. The save point copies them.
    /// </summary>
    private static bool TryEncodeShared(object? saveData, out ReadOnlyMemory<byte> bytes)
    {
        lock (currency)
        {
            switch (saveData)
            {
                case Data_Currency c:
                    if (!currency.Holds(c.money, c.gems))
                        currency.Encode(CurrencyRecord, c.money, c.gems, NrbfValue.Of(c.money), NrbfValue.Of(c.gems));
                    bytes = currency.Bytes;
                    return true;
                case Data_Settings s:
                    double music = s.music_isOn ? 1 : 0, effects = s.sfx_isOn ? 1 : 0;
                    if (!settings.Holds(music, effects))
                        settings.Encode(SettingsRecord, music, effects, NrbfValue.Of(s.music_isOn), NrbfValue.Of(s.sfx_isOn));
                    bytes = settings.Bytes;
                    return true;
                default:
                    bytes = default;
                    return false;
            }
        }
    }

    /// <summary>The money and tips of <paramref name="bytes"/> when they are the last currency record encoded here; null otherwise.</summary>
    internal static (double Money, double Tips)? LastEncodedCurrency(ReadOnlySpan<byte> bytes)
    {
        lock (currency) return currency.Known && currency.Bytes.Span.SequenceEqual(bytes) ? (currency.First, currency.Second) : null;
    }

    private static readonly LastRecord currency = new(), settings = new();

    /// <summary>The last record of one kind: its two values and its encoded contents, in a buffer written over for the next.</summary>
    private sealed class LastRecord
    {
        private readonly System.Buffers.ArrayBufferWriter<byte> buffer = new(256);

        public bool Known { get; private set; }
        public double First { get; private set; }
        public double Second { get; private set; }
        public ReadOnlyMemory<byte> Bytes => buffer.WrittenMemory;

        // Bitwise, so that NaN is the same as NaN and -0 differs from 0.
        public bool Holds(double first, double second) =>
            Known && BitConverter.DoubleToInt64Bits(First) == BitConverter.DoubleToInt64Bits(first)
            && BitConverter.DoubleToInt64Bits(Second) == BitConverter.DoubleToInt64Bits(second);

        public void Encode(NrbfClass record, double first, double second, NrbfValue firstValue, NrbfValue secondValue)
        {
            buffer.ResetWrittenCount();
            Known = false;
            NrbfWriter.Write(buffer, record, [firstValue, secondValue]);
            (First, Second, Known) = (first, second, true);
        }
    }

    /// <summary>The record held by a file's bytes, or null when they hold none of the save records.</summary>
    public static object? Decode(ReadOnlySpan<byte> bytes) => Decode(bytes.ToArray());

    /// <summary>The record held by a file's bytes, or null when they hold none of the save records.</summary>
    public static object? Decode(byte[] bytes)
    {
        return NrbfRecordReader.TryRead(bytes, Records, out var record, out var values, out _) ? Build(record, values) : null;
    }

    /// <returns>A <see cref="Data_Currency"/> or <see cref="Data_Settings"/>, or null when the file is missing (silently) or unreadable (logged).</returns>
    public static object? Load(string path)
    {
        // Stored but not on disk yet (a held save point, a failing disk): the newest contents win.
        if (SavePoint.Pending(path) is byte[] pending && Decode(pending) is { } staged) return staged;
        if (!File.Exists(path)) return null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            if (NrbfRecordReader.TryRead(stream, Records, out var record, out var values, out _))
                return Build(record, values);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Falls through to the one message that every unreadable file gets.
        }
        Log.Error(string.Format("Failed to load file at {0}", path));
        return null;
    }

    /// <summary>
    /// <see cref="Load"/> for a file that must hold a <typeparamref name="T"/>: a file holding the other
    /// record is as unusable as a damaged one, and is logged the same way.
    /// </summary>
    public static T? Load<T>(string path) where T : class
    {
        var record = Load(path);
        if (record is null or T) return record as T;
        Log.Error(string.Format("Failed to load file at {0}", path) + $": it holds a {record.GetType().Name} record, not a {typeof(T).Name}");
        return null;
    }

    private static object Build(NrbfClass record, object?[] values)
    {
        if (ReferenceEquals(record, CurrencyRecord))
            return new Data_Currency { money = (double)values[0]!, gems = (double)values[1]! };
        return new Data_Settings { music_isOn = (bool)values[0]!, sfx_isOn = (bool)values[1]! };
    }

    /// <summary>Names come from the game's constants; this keeps any other name from leaving the saves folder.</summary>
    private static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..") return false;
        if (name.Contains('/') || name.Contains('\\')) return false;
        return name.AsSpan().IndexOfAny(InvalidNameChars) < 0;
    }
}
