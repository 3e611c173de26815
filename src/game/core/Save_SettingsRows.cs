using System.Numerics;
using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.UI;

namespace Busway.Game.Core;

/// <summary>
/// The settings menu's saved-progress card: copy the progress to the clipboard, import it back, and list the
/// backups to restore one. Import and restore ask first; what they replace is kept as a backup.
/// </summary>
public sealed class Save_SettingsRows : Component
{
    public Menu_OpenClose menu = null!;
    public Button button_Copy = null!, button_Import = null!, button_Backups = null!;
    public SceneObject panel_Backups = null!;
    public Text text_Empty = null!;
    public SceneObject[] row_Backups = Array.Empty<SceneObject>();
    public Text[] text_Backups = Array.Empty<Text>();
    public Button[] button_Restores = Array.Empty<Button>();
    public Button button_Close = null!;
    public SceneObject panel_Confirm = null!;
    public Text text_Confirm = null!;
    public RectLayout? box_Confirm;
    public Button button_Yes = null!, button_No = null!, button_Ok = null!;

    private List<BackupEntry> backups = new();
    private ProgressSnapshot? pending;

    public IReadOnlyList<BackupEntry> Backups => backups;

    protected override void Awake()
    {
        button_Copy.OnClick += Copy;
        button_Import.OnClick += AskImport;
        button_Backups.OnClick += ShowBackups;
        button_Close.OnClick += () => panel_Backups.SetActive(false);
        for (int i = 0; i < button_Restores.Length; i++)
        {
            int index = i;
            button_Restores[i].OnClick += () => AskRestore(index);
        }
        button_Yes.OnClick += Confirm;
        button_No.OnClick += Cancel;
        button_Ok.OnClick += Cancel;
        menu.OnMenuClose += HidePopups;
    }

    protected override void Start() => HidePopups();

    protected override void OnDestroy() => menu.OnMenuClose -= HidePopups;

    private void HidePopups()
    {
        panel_Backups.SetActive(false);
        panel_Confirm.SetActive(false);
        pending = null;
    }

    /// <summary>Reads the backups folder again and opens the list.</summary>
    public void ShowBackups()
    {
        backups = Core.Backups.List();
        for (int i = 0; i < row_Backups.Length; i++)
        {
            bool used = i < backups.Count;
            row_Backups[i].SetActive(used);
            if (used) text_Backups[i].Value = Core.Backups.Describe(backups[i]);
        }
        text_Empty.SceneObject.SetActive(backups.Count == 0);
        panel_Backups.SetActive(true);
    }

    /// <summary>The last message or question shown.</summary>
    public string Shown => text_Confirm.Value;

    public void Copy() => Tell(ProgressTransfer.Export());

    public void AskImport()
    {
        var snapshot = ProgressTransfer.FromClipboard(out string problem);
        if (snapshot == null)
        {
            Tell("Nothing to import: " + problem);
            return;
        }
        var entry = new BackupEntry(0, "", snapshot.SavedAtUtc, snapshot.Currency.money, snapshot.Currency.gems);
        Ask(snapshot, $"Import the progress of {Core.Backups.Describe(entry)} from the clipboard?");
    }

    public void AskRestore(int index)
    {
        if (index < 0 || index >= backups.Count) return;
        var entry = backups[index];
        var snapshot = Core.Backups.Read(entry.Path, out string problem);
        if (snapshot == null)
        {
            Tell("This backup cannot be used: " + problem);
            return;
        }
        Ask(snapshot, $"Restore the backup of {Core.Backups.Describe(entry)}?");
    }

    private void Ask(ProgressSnapshot snapshot, string question)
    {
        pending = snapshot;
        text_Confirm.Value = question + "\nWhat you have now is kept as a backup.";
        ShowPopup(asking: true);
    }

    private void Tell(string message)
    {
        pending = null;
        text_Confirm.Value = message;
        ShowPopup(asking: false);
    }

    private void ShowPopup(bool asking)
    {
        button_Yes.SceneObject.SetActive(asking);
        button_No.SceneObject.SetActive(asking);
        button_Ok.SceneObject.SetActive(!asking);
        FitPopup();
        panel_Confirm.SetActive(true);
        Audio_Manager.instance?.Play("KeyPress_01");
    }

    public const float PopupFontSize = 18f;
    // The card's padding above the message, between it and the buttons, and under the buttons.
    private const float PopupTop = 30f, PopupGap = 26f, PopupButton = 44f, PopupBottom = 16f;
    // Characters of the bold message font that fit one line of the card; a longer line is counted as wrapped.
    private const int PopupLineCharacters = 40;

    /// <summary>How many lines the message takes on the card: its own lines, each long one wrapped.</summary>
    public static int PopupLines(string message)
    {
        int lines = 0;
        foreach (var line in message.Split('\n'))
            lines += Math.Max(1, (line.Length + PopupLineCharacters - 1) / PopupLineCharacters);
        return lines;
    }

    /// <summary>The card's height for a message: its lines with the padding, the gap and the buttons.</summary>
    public static float PopupHeight(string message) =>
        PopupTop + MessageHeight(message) + PopupGap + PopupButton + PopupBottom;

    private static float MessageHeight(string message) =>
        (PopupLines(message) - 1) * PopupFontSize * TextLayout.LineSpacing + PopupFontSize;

    // The card grows and shrinks with its message, so a one-line notice has no empty band above its button.
    private void FitPopup()
    {
        if (box_Confirm == null) return;
        string message = text_Confirm.Value;
        float width = box_Confirm.OffsetMax.X - box_Confirm.OffsetMin.X;
        box_Confirm.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, PopupHeight(message)));
        // The label keeps a line to spare, so the painter's own wrapping never runs out of room.
        var label = text_Confirm.SceneObject.GetComponent<RectLayout>();
        float height = MessageHeight(message) + PopupFontSize * TextLayout.LineSpacing;
        label?.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -PopupTop - MessageHeight(message) / 2f), new Vector2(width - 40f, height));
    }

    /// <summary>Whether the pop-up asks (yes or no) rather than tells.</summary>
    public bool IsAsking => panel_Confirm.ActiveSelf && button_Yes.SceneObject.ActiveSelf;

    public void Confirm()
    {
        var snapshot = pending;
        HidePopups();
        if (snapshot == null) return;
        string? problem = ProgressTransfer.Apply(snapshot);
        if (problem != null) Tell("Not restored: " + problem);
    }

    public void Cancel()
    {
        pending = null;
        panel_Confirm.SetActive(false);
        Audio_Manager.instance?.Play("KeyPress_02");
    }
}
