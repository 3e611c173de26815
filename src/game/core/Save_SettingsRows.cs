using Busway.Engine;
using Busway.Engine.UI;
using Busway.Game.UI;

namespace Busway.Game.Core;

/// <summary>
/// The settings menu's saved-progress card: copy the progress to the clipboard, import it back, and page
/// through the backups to restore one. Import and restore ask first; what they replace is kept as a backup.
/// </summary>
public sealed class Save_SettingsRows : Component
{
    public Menu_OpenClose menu = null!;
    public Text text_Backup = null!;
    public Text text_Status = null!;
    public Button button_Copy = null!, button_Import = null!, button_Previous = null!, button_Next = null!, button_Restore = null!;
    public SceneObject panel_Confirm = null!;
    public Text text_Confirm = null!;
    public Button button_Yes = null!, button_No = null!;

    private List<BackupEntry> backups = new();
    private int shown;
    private ProgressSnapshot? pending;

    public IReadOnlyList<BackupEntry> Backups => backups;
    public ProgressSnapshot? Pending => pending;

    protected override void Awake()
    {
        button_Copy.OnClick += Copy;
        button_Import.OnClick += AskImport;
        button_Previous.OnClick += () => Show(shown - 1);
        button_Next.OnClick += () => Show(shown + 1);
        button_Restore.OnClick += AskRestore;
        button_Yes.OnClick += Confirm;
        button_No.OnClick += Cancel;
        menu.OnMenuOpen += Refresh;
    }

    protected override void Start()
    {
        panel_Confirm.SetActive(false);
        Refresh();
    }

    protected override void OnDestroy() => menu.OnMenuOpen -= Refresh;

    /// <summary>Reads the backups folder again and shows the newest.</summary>
    public void Refresh()
    {
        backups = Core.Backups.List();
        Show(0);
    }

    private void Show(int index)
    {
        if (backups.Count == 0)
        {
            shown = 0;
            text_Backup.Value = "No backups yet";
            return;
        }
        shown = Math.Clamp(index, 0, backups.Count - 1);
        text_Backup.Value = $"{shown + 1}/{backups.Count}  {Core.Backups.Describe(backups[shown])}";
    }

    public void Copy() => text_Status.Value = ProgressTransfer.Export();

    public void AskImport()
    {
        var snapshot = ProgressTransfer.FromClipboard(out string problem);
        if (snapshot == null)
        {
            text_Status.Value = "Nothing to import: " + problem;
            return;
        }
        var entry = new BackupEntry(0, "", snapshot.SavedAtUtc, snapshot.Currency.money, snapshot.Currency.gems);
        Ask(snapshot, $"Import the progress of {Core.Backups.Describe(entry)}?");
    }

    public void AskRestore()
    {
        if (backups.Count == 0) return;
        var entry = backups[shown];
        var snapshot = Core.Backups.Read(entry.Path, out string problem);
        if (snapshot == null)
        {
            text_Status.Value = "This backup cannot be used: " + problem;
            return;
        }
        Ask(snapshot, $"Restore the backup of {Core.Backups.Describe(entry)}?");
    }

    private void Ask(ProgressSnapshot snapshot, string question)
    {
        pending = snapshot;
        text_Confirm.Value = question + "\nWhat you have now is kept as a backup.";
        panel_Confirm.SetActive(true);
        Audio_Manager.instance?.Play("KeyPress_01");
    }

    public void Confirm()
    {
        var snapshot = pending;
        pending = null;
        panel_Confirm.SetActive(false);
        if (snapshot == null) return;
        string? problem = ProgressTransfer.Apply(snapshot);
        text_Status.Value = problem == null ? "Progress restored" : "Not restored: " + problem;
    }

    public void Cancel()
    {
        pending = null;
        panel_Confirm.SetActive(false);
        Audio_Manager.instance?.Play("KeyPress_02");
    }
}
