using System.Globalization;
using Busway.Engine;
using Busway.Engine.Serialization;
using Busway.Game.Core;

namespace Busway.Game.Cloud;

/// <summary>
/// Writes the state record to the cloud saved game and reads it back, in the same binary format as the local
/// save files. Every save and load ends with exactly one <see cref="OnSave"/> or <see cref="OnLoad"/>, a failure
/// included, unless the preconditions failed, which the caller's error handler hears about instead.
/// </summary>
public sealed class Save_Manager : Component
{
    public const string DescriptionPrefix = "Last save : ";

    /// <summary>The record takes well under a hundred bytes; the cap leaves room and no more.</summary>
    public const int MaxStateBytes = 4096;

    /// <summary>Saves are stamped with the clock; a time outside these years is not one the game wrote.</summary>
    public static readonly DateTime EarliestSave = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public static readonly DateTime LatestSave = new(2200, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    internal static readonly NrbfClass StateRecord = new(
        nameof(Save_State), Serialization_Manager.LibraryName,
        new NrbfMember(nameof(Save_State.LastSaveTime), NrbfMemberKind.DateTime),
        new NrbfMember(nameof(Save_State.SaveCount), NrbfMemberKind.Int32));

    private static readonly NrbfClass[] Accepted = { StateRecord };

    public static Save_Manager? instance;

    private Save_State saveState = null!;

    public Save_State State
    {
        get => saveState;
        set => saveState = value;
    }

    /// <summary>The saved game as the service last described it, after a save, a load or a look.</summary>
    public SavedGameMetadata? LastMetadata { get; private set; }

    public event Action<SavedGameStatus>? OnSave;
    public event Action<SavedGameStatus>? OnLoad;

    protected override void Awake() => instance = this;

    protected override void Start() => saveState = new Save_State();

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SaveToCloud(Action<PlayServiceError>? errorCallback) => Authentication.instance.OpenCloudSave(OnSaveResponse, errorCallback);

    public void LoadFromCLoud(Action<PlayServiceError>? errorCallback) => Authentication.instance.OpenCloudSave(OnLoadResponse, errorCallback);

    /// <summary>Opens the saved game only to learn its description; raises nothing.</summary>
    public void LookUp(Action<SavedGameMetadata?> completed) =>
        Authentication.instance.OpenCloudSave((status, meta) =>
        {
            if (status == SavedGameStatus.Success) LastMetadata = meta;
            completed(status == SavedGameStatus.Success ? meta : null);
        }, _ => completed(null));

    public void OnSaveResponse(SavedGameStatus status, SavedGameMetadata? meta)
    {
        if (status != SavedGameStatus.Success || meta == null)
        {
            OnSave?.Invoke(status);
            return;
        }
        // The stamp and the count belong to this save; they become the state only once it is written.
        var next = new Save_State { LastSaveTime = EngineClock.UtcNow, SaveCount = saveState.SaveCount + 1 };
        var update = SavedGameMetadataUpdate.WithDescription(Description(EngineClock.Now));
        Authentication.platform.CommitUpdate(meta, update, SerializeState(next), (s, m) => SaveCallback(s, m, next));
    }

    private void SaveCallback(SavedGameStatus status, SavedGameMetadata? meta, Save_State written)
    {
        if (status == SavedGameStatus.Success)
        {
            saveState = written;
            LastMetadata = meta;
        }
        OnSave?.Invoke(status);
    }

    public void OnLoadResponse(SavedGameStatus status, SavedGameMetadata? meta)
    {
        if (status != SavedGameStatus.Success || meta == null)
        {
            OnLoad?.Invoke(status);
            return;
        }
        LastMetadata = meta;
        Authentication.platform.ReadBinaryData(meta, LoadCallback);
    }

    public void LoadCallback(SavedGameStatus status, byte[]? data)
    {
        if (status != SavedGameStatus.Success)
        {
            OnLoad?.Invoke(status);
            return;
        }
        if (data == null || data.Length == 0)
        {
            OnLoad?.Invoke(SavedGameStatus.NoData);
            return;
        }
        var state = DeserializeState(data);
        if (state == null)
        {
            OnLoad?.Invoke(SavedGameStatus.Damaged);
            return;
        }
        saveState = state;
        OnLoad?.Invoke(status);
    }

    /// <summary>"Last save : " and the local time in the culture's general date-and-time form.</summary>
    public static string Description(DateTime localTime) =>
        DescriptionPrefix + localTime.ToString("G", EngineClock.Culture ?? CultureInfo.CurrentCulture);

    public byte[] SerializeState() => SerializeState(saveState);

    public static byte[] SerializeState(Save_State state)
    {
        var buffer = new MemoryStream(96);
        NrbfWriter.Write(buffer, StateRecord, [state.LastSaveTime, state.SaveCount]);
        return buffer.ToArray();
    }

    /// <summary>The record in the bytes, or null (logged) when they hold anything else; bytes after the message end are not read.</summary>
    public static Save_State? DeserializeState(byte[] data)
    {
        if (data.Length > MaxStateBytes)
        {
            Log.Warning($"Cloud save: {data.Length} bytes, more than the state record takes");
            return null;
        }
        if (!NrbfRecordReader.TryRead(data, Accepted, out _, out var values, out var failure))
        {
            Log.Warning("Cloud save: not a state record: " + failure);
            return null;
        }
        var time = (DateTime)values[0]!;
        int count = (int)values[1]!;
        // The zero date is a state that was never saved; any other time must be one the game could have written.
        bool timeFits = time == default || (time.Kind != DateTimeKind.Local && time >= EarliestSave && time < LatestSave);
        if (!timeFits || count < 0)
        {
            Log.Warning($"Cloud save: the state record holds a time of {time:O} and a count of {count}, which no save writes");
            return null;
        }
        return new Save_State { LastSaveTime = DateTime.SpecifyKind(time, time == default ? DateTimeKind.Unspecified : DateTimeKind.Utc), SaveCount = count };
    }
}
