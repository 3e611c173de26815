using Busway.Engine;
using Busway.Engine.Prefs;
using Busway.Engine.Tweening;
using Busway.Engine.UI;
using Busway.Game.Core;

namespace Busway.Game.Goals;

/// <summary>
/// Runs the tutorial's steps one at a time in the order of their numbers and stores the number of the step
/// in progress, so a restart resumes it. Once the last step is done the panel slides away, the finished
/// state is stored and the tutorial removes itself; a finished tutorial never shows again.
/// </summary>
public sealed class Tutorial_Manager : Component
{
    public const string ProgressKey = "TUTORIAL_PROGRESS";

    /// <summary>1 once the last step is done.</summary>
    public const string FinishedKey = "TUTORIAL_FINISHED";

    public const float PanelSeconds = 0.5f;
    public const float PanelHiddenY = -50f;

    public static Tutorial_Manager? instance;

    public Text text_TutorialExplanation = null!;
    public Canvas canvas_Tutorial = null!;
    public CanvasGroup canvasGroup_TutorialPanel = null!;

    /// <summary>A full-screen widget under the panel that takes every tap while an explanation shows.</summary>
    public Image? image_Shield;

    /// <summary>"Tap to continue", shown once an explanation is whole.</summary>
    public Text? text_TapHint;

    public readonly List<Tutorial> tutorials = new();

    private Tutorial? currentTutorial;
    private bool shieldHeld;
    private bool ending;

    public Tutorial? CurrentTutorial => currentTutorial;
    public bool IsFinished => Prefs.GetInt(FinishedKey, 0) != 0;

    protected override void Awake()
    {
        // A manager of a city that is being left does not count: the next city's takes over.
        if (instance != null && instance != this && instance.IsLive && instance.SceneObject.Scene.State == SceneState.Live)
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
        canvas_Tutorial = GetComponent<Canvas>()!;
    }

    protected override void Start()
    {
        if (IsFinished)
        {
            canvas_Tutorial.Enabled = false;
            SceneObject.Destroy();
            return;
        }
        SetNextTutorial(Prefs.GetInt(ProgressKey, 0));
    }

    protected override void Update()
    {
        currentTutorial?.CheckIfRunning();
        UpdateShield();
    }

    // After every other hook has seen this frame's touches: the frame in which the dismissing finger lifts
    // is the last one the shield takes.
    protected override void LateUpdate()
    {
        if (shieldHeld && !AnyFingerDown()) shieldHeld = false;
        UpdateShield();
    }

    private static bool AnyFingerDown()
    {
        var input = World.Current.Input;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase is not (Busway.Engine.Input.TouchPhase.Ended or Busway.Engine.Input.TouchPhase.Canceled)) return true;
        return false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Enters the step with that number, or ends the tutorial when there is none.</summary>
    public void SetNextTutorial(int _order)
    {
        for (int i = 0; i < tutorials.Count; i++)
        {
            var step = tutorials[i];
            if (step.order != _order) continue;
            // Current and stored before it is entered: a step that is done at once enters the next from inside.
            currentTutorial = step;
            Prefs.SetInt(ProgressKey, _order);
            SavePoint.Request();
            step.EnterTutorial();
            return;
        }
        EndTutorial();
    }

    public void CompleteCurrentTutorial()
    {
        if (currentTutorial != null) SetNextTutorial(currentTutorial.order + 1);
    }

    /// <summary>Enters the current step again.</summary>
    public void SetNextTutorial_(int _order)
    {
        if (currentTutorial != null) currentTutorial.EnterTutorial();
    }

    private void EndTutorial()
    {
        currentTutorial = null;
        if (ending) return;
        ending = true;
        Prefs.SetInt(FinishedKey, 1);
        SavePoint.Request();
        SlidePanel(0f, PanelHiddenY, EaseKind.InBack).OnComplete(() => SceneObject.Destroy());
    }

    /// <summary>The panel fades in while it rises into place with a small overshoot.</summary>
    public void PanelIn()
    {
        canvas_Tutorial.Enabled = true;
        SlidePanel(1f, 0f, EaseKind.OutBack);
    }

    /// <summary>The panel fades out while it sinks; the canvas goes off once it is gone.</summary>
    public void PanelOut() => SlidePanel(0f, PanelHiddenY, EaseKind.InBack).OnComplete(hideCanvas ??= HideCanvas);

    private Action? hideCanvas;

    private Tween SlidePanel(float alpha, float y, EaseKind ease)
    {
        var tweens = World.Current.Tweens;
        var panel = canvasGroup_TutorialPanel.SceneObject;
        // A slide that is still running would otherwise finish after this one and undo it.
        tweens.Cancel(panel);
        tweens.Alpha(canvasGroup_TutorialPanel, alpha, PanelSeconds);
        return tweens.MoveLocalY(panel, y, PanelSeconds).Ease(ease);
    }

    private void HideCanvas()
    {
        canvas_Tutorial.Enabled = false;
        ShowTapHint(false);
    }

    public void ShowTapHint(bool on)
    {
        if (text_TapHint != null) text_TapHint.Enabled = on;
    }

    /// <summary>Keeps the shield up until the finger that dismissed an explanation has lifted, so its release lands nowhere.</summary>
    public void HoldShieldUntilRelease() => shieldHeld = true;

    /// <summary>The stored progress and the step in progress, for the state report.</summary>
    public static System.Text.Json.Nodes.JsonNode ReportSection()
    {
        var live = instance != null && instance.IsLive ? instance : null;
        var step = live?.currentTutorial;
        return new System.Text.Json.Nodes.JsonObject
        {
            ["progress"] = Prefs.GetInt(ProgressKey, 0),
            ["finished"] = Prefs.GetInt(FinishedKey, 0) != 0,
            ["current"] = step == null ? null : new System.Text.Json.Nodes.JsonObject { ["order"] = step.order, ["kind"] = step.GetType().Name },
        };
    }

    private void UpdateShield()
    {
        if (image_Shield == null) return;
        image_Shield.Enabled = currentTutorial is Tutorial_Exposition || shieldHeld;
    }
}
