using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using LumenCoroutine;

namespace Game.Scripts.Utility.Tutorials;

/// <summary>
/// An animated hand over an instruction, shown until the player makes its gesture (or it is stopped):
/// then it hides and calls back.
/// </summary>
public abstract class TutorialBase : Behaviour
{
    /// <summary>The hand picture that is animated.</summary>
    public RectTransform? HandImage { get; set; }

    /// <summary>The instruction.</summary>
    public Text? Text { get; set; }

    public float SpeedMultiplier { get; set; } = 1f;

    /// <summary>The gesture has been made.</summary>
    public bool IsClicked { get; set; }

    public virtual void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        IsClicked = false;
        GameObject.SetActive(true);
        SpeedMultiplier = speedMultiplier;
        if (!string.IsNullOrEmpty(text) && Text is not null) Text.Value = text;
        CoroutineController.DoAfterCondition(() => IsClicked, () =>
        {
            GameObject.SetActive(false);
            if (HandImage is not null) Tweens.Kill(HandImage, complete: true);
            onComplete?.Invoke();
        });
    }

    public virtual void OnFinish() => IsClicked = true;
}
