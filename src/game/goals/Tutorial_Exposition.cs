using Busway.Engine;
using Busway.Engine.Input;

namespace Busway.Game.Goals;

/// <summary>
/// An explanation typed into the panel. A tap while it types shows it whole; a tap on the whole text moves
/// on. The panel's shield takes those taps, so they never press what lies under the panel.
/// </summary>
public sealed class Tutorial_Exposition : Tutorial
{
    /// <summary>Typing speed: one character per this many seconds of game time.</summary>
    public const float SecondsPerCharacter = 0.02f;

    public string tutorial_Explantation = "";

    private RoutineHandle? typing;

    public bool IsTyping => typing != null;

    public override void EnterTutorial()
    {
        base.EnterTutorial();
        manager_Tutorial.ShowTapHint(false);
        StopTyping();
        typing = StartRoutine(Type());
    }

    public override void CheckIfRunning()
    {
        var input = World.Current.Input;
        if (input.TouchCount == 0 || input.GetTouch(0).Phase != TouchPhase.Began) return;
        manager_Tutorial.HoldShieldUntilRelease();
        if (typing != null)
        {
            StopTyping();
            ShowWhole();
        }
        else
        {
            ExitTutorial();
        }
    }

    // The count shown follows the time since typing began, so the text takes as long at 20 frames a
    // second as at 144, instead of one character per frame whenever a frame is longer than the wait.
    private IEnumerator<object?> Type()
    {
        var text = manager_Tutorial.text_TutorialExplanation;
        double started = GameTime.TimeSeconds;
        int shown = -1;
        // The growing text is written into the label's own buffer, made large enough once: typing makes no string.
        text.ReserveChars(tutorial_Explantation.Length);
        while (true)
        {
            int count = CharactersAfter(GameTime.TimeSeconds - started, tutorial_Explantation);
            if (count != shown)
            {
                shown = count;
                text.SetChars(tutorial_Explantation.AsSpan(0, count));
            }
            if (count >= tutorial_Explantation.Length) break;
            yield return null;
        }
        typing = null;
        manager_Tutorial.ShowTapHint(true);
    }

    /// <summary>How many characters of the text are shown after this much typing time (never half of a surrogate pair).</summary>
    public static int CharactersAfter(double seconds, string text)
    {
        // The small allowance keeps a count that lands exactly on a step from losing a character to rounding.
        double steps = Math.Floor(seconds / SecondsPerCharacter + 1e-6);
        int count = (int)Math.Clamp(steps, 0, text.Length);
        if (count > 0 && count < text.Length && char.IsHighSurrogate(text[count - 1])) count--;
        return count;
    }

    private void ShowWhole()
    {
        manager_Tutorial.text_TutorialExplanation.Value = tutorial_Explantation;
        manager_Tutorial.ShowTapHint(true);
    }

    private void StopTyping()
    {
        if (typing == null) return;
        StopRoutine(typing);
        typing = null;
    }

    protected override void OnDisable() => typing = null;
}
