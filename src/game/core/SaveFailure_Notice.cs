using Busway.Engine;
using Busway.Engine.UI;

namespace Busway.Game.Core;

/// <summary>A short line under the balance while progress cannot be saved; it goes once a save point succeeds again.</summary>
public sealed class SaveFailure_Notice : Component
{
    public const string Prefix = "Progress could not be saved: ";

    public SceneObject panel_Notice = null!;
    public Text text_Notice = null!;

    private string? shown;

    protected override void Awake() => SavePoint.FailureChanged += Wake;

    protected override void OnDestroy() => SavePoint.FailureChanged -= Wake;

    protected override void Start() => panel_Notice.SetActive(false);

    private void Wake() => HooksIdle = false;

    protected override void Update()
    {
        var failure = SavePoint.Failure;
        if (ReferenceEquals(failure, shown))
        {
            // The line shows what it should until the failure changes, which wakes the hook.
            HooksIdle = true;
            return;
        }
        shown = failure;
        if (failure != null) text_Notice.Value = Prefix + failure;
        panel_Notice.SetActive(failure != null);
    }
}
