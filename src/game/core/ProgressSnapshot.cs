/*
 * Turns a set of save files into checked progress and moves it to and from text. Every instance
 * passes through From, which refuses a set on the first failed check and gives the reason as a
 * phrase that callers append to their own message. Encode wraps the files in JSON, deflates that
 * and makes it base64url; Decode undoes those steps in reverse order and hands the result to From,
 * so imported text meets the same checks as files read from disk. ProgressTransfer uses both
 * directions and later commits Files as they stand.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Game.BusLines;
using Busway.Game.Goals;

namespace Busway.Game.Core;

/// <summary>
/// The whole progress as one line of text: the preference file and both save files, compressed, as
/// "BUSWAY1:" and base64url. Backups are kept in this form, and export and import use it. A line read back
/// is untrusted input (a clipboard, a file anyone may edit): it is capped in size, its version is checked,
/// it may name only the game's own files, and every file and value must be one the game could have written.
/// </summary>
public sealed class ProgressSnapshot
{
    public const string Prefix = "BUSWAY1:";
    public const int Version = 1;
    /// <summary>
    /// Counts characters of the trimmed line, prefix included: 1,048,576 of them carry at most
    /// about 786,000 compressed bytes.
    /// </summary>
    public const int MaxLineChars = 1 << 20;
    /// <summary>
    /// 4,194,304 bytes, applied to the inflated JSON, in which the files are still base64 and so a
    /// third larger than on disk.
    /// </summary>
    public const int MaxPayloadBytes = 4 << 20;

    public const string PrefsFile = PreferenceStore.FileName;
    public static string CurrencyFile => "saves/" + Player_Currencies.SaveName + Serialization_Manager.Extension;
    public static string SettingsFile => "saves/" + Player_Settings.SaveName + Serialization_Manager.Extension;

    /// <summary>
    /// Private, so that only From can build a snapshot and holding one means its checks have
    /// passed. The dictionary is kept as given, not copied: changing it afterwards would put Files
    /// out of step with Prefs and Currency.
    /// </summary>
    private ProgressSnapshot(IReadOnlyDictionary<string, byte[]> files, DateTime savedAtUtc, PreferenceStore prefs, Data_Currency currency)
    {
        Files = files;
        SavedAtUtc = savedAtUtc;
        Prefs = prefs;
        Currency = currency;
    }

    /// <summary>The files by their path under the data folder.</summary>
    public IReadOnlyDictionary<string, byte[]> Files { get; }
    public DateTime SavedAtUtc { get; }
    public PreferenceStore Prefs { get; }
    public Data_Currency Currency { get; }
    /// <summary>
    /// Falls back to the same first city as CheckValues, so the name returned here is the one that
    /// was checked.
    /// </summary>
    public string City => Prefs.GetString(GameManager.CurrentCityKey, GameManager.FirstCity);

    /// <summary>A checked snapshot of the given files, or null and the reason.</summary>
    public static ProgressSnapshot? From(IReadOnlyDictionary<string, byte[]> files, DateTime savedAtUtc, out string? problem)
    {
        problem = null;
        foreach (var name in files.Keys)
        {
            // Names must match exactly, because they are the paths under which the files are
            // written when a snapshot is applied.
            if (name != PrefsFile && name != CurrencyFile && name != SettingsFile)
            {
                problem = $"it holds a file the game does not keep ({name})";
                return null;
            }
        }
        // The settings file is not required here; a set without it is accepted, and its content is
        // checked further down only when it is present.
        if (!files.TryGetValue(PrefsFile, out var prefsBytes) || !files.TryGetValue(CurrencyFile, out var currencyBytes))
        {
            problem = "it does not hold the preferences and the balances";
            return null;
        }
        var prefs = PreferenceStore.FromBytes(prefsBytes, out string? prefsProblem);
        if (prefs == null)
        {
            problem = "its preferences " + prefsProblem;
            return null;
        }
        if (Serialization_Manager.Decode(currencyBytes) is not Data_Currency currency)
        {
            problem = "its balances are not a currency record";
            return null;
        }
        // The finite test is what stops positive infinity, which would pass the comparison with 0;
        // NaN fails both.
        if (!(double.IsFinite(currency.money) && currency.money >= 0 && double.IsFinite(currency.gems) && currency.gems >= 0))
        {
            problem = "its balances are not amounts of at least 0";
            return null;
        }
        if (files.TryGetValue(SettingsFile, out var settingsBytes) && Serialization_Manager.Decode(settingsBytes) is not Data_Settings)
        {
            problem = "its settings are not a settings record";
            return null;
        }
        problem = CheckValues(prefs);
        return problem == null ? new ProgressSnapshot(files, savedAtUtc, prefs, currency) : null;
    }

    /// <summary>The values the game reads with a range: levels, task progression, the city, every float.</summary>
    private static string? CheckValues(PreferenceStore prefs)
    {
        foreach (var line in Driver_Database.Load().Drivers)
        {
            // The highest level is taken from the last multiplier, which relies on the list being
            // in ascending order. If that entry has level 50, then 0 to 50 pass and 51 is refused;
            // a line without multipliers allows only 0.
            int last = line.driver_Multipliers.Length > 0 ? line.driver_Multipliers[^1].multiplier_Level : 0;
            int level = prefs.GetInt(line.id);
            if (level < 0 || level > last) return $"the level of {line.driver_Name} ({level}) lies outside 0..{last}";
        }
        foreach (var task in Task_Database.Load().Tasks)
            if (prefs.GetInt(task.id) < 0) return $"the progression of the task {task.name} is negative";
        string city = prefs.GetString(GameManager.CurrentCityKey, GameManager.FirstCity);
        if (Array.IndexOf(Busway.Game.Content.GameScenes.Cities, city) < 0) return $"it names no city of the game ({city})";
        foreach (var key in prefs.Keys)
            if (prefs.TypeOf(key) == PreferenceType.Float && !float.IsFinite(prefs.GetFloat(key))) return $"the value of {key} is not a finite number";
        return null;
    }

    /// <summary>The one line of text.</summary>
    public string Encode()
    {
        var files = new JsonObject();
        // Ordinal order makes the text independent of the order in which the dictionary yields its
        // files.
        foreach (var (name, bytes) in Files.OrderBy(f => f.Key, StringComparer.Ordinal)) files[name] = Convert.ToBase64String(bytes);
        var payload = new JsonObject
        {
            ["version"] = Version,
            ["savedAt"] = SavedAtUtc.ToString("O", CultureInfo.InvariantCulture),
            ["files"] = files,
        };
        var compressed = new MemoryStream();
        // The stream must be disposed before the bytes are taken below: disposing writes the last
        // deflate block, without which the text would not inflate completely.
        using (var deflate = new DeflateStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(Busway.Engine.IO.JsonBytes.Of(payload));
        return Prefix + Base64Url(compressed.ToArray());
    }

    /// <summary>Reads a line back; null and a short reason for the player when it is not a usable saved progress.</summary>
    public static ProgressSnapshot? Decode(string? text, out string problem)
    {
        problem = "";
        text = text?.Trim();
        if (string.IsNullOrEmpty(text) || !text.StartsWith(Prefix, StringComparison.Ordinal))
        {
            problem = "it is not a saved progress of this game";
            return null;
        }
        // Tested before any decoding, so an overlong text costs no further work.
        if (text.Length > MaxLineChars)
        {
            problem = "it is too long to be a saved progress";
            return null;
        }
        try
        {
            byte[] compressed = FromBase64Url(text.AsSpan(Prefix.Length));
            byte[] json = Inflate(compressed);
            if (JsonNode.Parse(json) is not JsonObject root) throw new FormatException("not an object");
            // A missing version or another number gets this message, while a version that is not
            // an integer throws and is reported as damage.
            if (root["version"] is not JsonValue version || version.GetValue<int>() != Version)
            {
                problem = "it was made by another version of the game";
                return null;
            }
            // The result is in UTC: a time with an offset is converted, one without is taken as
            // UTC already.
            var savedAt = DateTime.Parse(root["savedAt"]!.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var (name, value) in root["files"] as JsonObject ?? throw new FormatException("no files"))
            {
                byte[] bytes = Convert.FromBase64String(value!.GetValue<string>());
                // Limits each file by its decoded size, on top of the cap on the whole payload.
                if (bytes.Length > PreferenceStore.MaxFileBytes) throw new FormatException("a file is too large");
                files[name] = bytes;
            }
            var snapshot = From(files, savedAt, out string? why);
            // From sets a reason whenever it returns null, so the message is never missing.
            if (snapshot == null) problem = why!;
            return snapshot;
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException or InvalidDataException
                                   or ArgumentException or OverflowException or NullReferenceException or KeyNotFoundException)
        {
            problem = "it is damaged";
            return null;
        }
    }

    private static byte[] Inflate(byte[] compressed)
    {
        using var deflate = new DeflateStream(new MemoryStream(compressed), CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[16 << 10];
        int read;
        while ((read = deflate.Read(buffer)) > 0)
        {
            // A few bytes can inflate to gigabytes; the game's files never come near the cap.
            if (output.Length + read > MaxPayloadBytes) throw new InvalidDataException("too large once inflated");
            // Reached only after the cap was tested with this block included, so the output never
            // grows past it.
            output.Write(buffer, 0, read);
        }
        return output.ToArray();
    }

    /// <summary>
    /// The single byte 255 is "/w==" in base64 and becomes "_w" here.
    /// </summary>
    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(ReadOnlySpan<char> text)
    {
        // Room for the padding put back below: "_w" becomes "/w==". A length that leaves a
        // remainder of 1 would need three signs, which the conversion rejects with a
        // FormatException that Decode reports as damage.
        var builder = new StringBuilder(text.Length + 3);
        foreach (char c in text)
        {
            // Plain base64 signs and white space inside the text are refused too, since Encode
            // never writes them.
            builder.Append(c switch
            {
                '-' => '+',
                '_' => '/',
                _ when char.IsAsciiLetterOrDigit(c) => c,
                _ => throw new FormatException("not base64url"),
            });
        }
        while (builder.Length % 4 != 0) builder.Append('=');
        return Convert.FromBase64String(builder.ToString());
    }
}
