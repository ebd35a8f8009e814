using Engine;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Engine.Diagnostics;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The full-screen cover that hides a level change: it fades in, says when the screen is covered, and
/// fades out again. Fades run in real time, so a stopped clock does not hold the screen covered.
/// </summary>
public sealed class CrossfadeBehaviour : Behaviour
{
    private Image? _image;
    private Color _openColor;
    private Color _closeColor;
    private Tween? _tween;
    private bool _triggered;
    // The fades and their ends are made once and played again: the cover comes at every level. What the
    // running fades call once covered or hidden is kept beside them.
    private ValueTween<Color>? _fadeIn;
    private ValueTween<Color>? _fadeOut;
    private Action? _afterCovered;
    private Action? _afterHidden;
    private Action? _covered;
    private Action? _hidden;
    // A fade is still ending while its callback runs, and cannot be played again from there: a new one is made.
    private ValueTween<Color>? _ending;

    /// <summary>The scene's one cover; a second one removes itself.</summary>
    public static CrossfadeBehaviour? Instance { get; private set; }

    /// <summary>Seconds of the fade-in.</summary>
    public float CrossfadeIn { get; set; } = 0.35f;

    /// <summary>Seconds of the fade-out of a fully opaque cover; a fainter one takes its share.</summary>
    public float CrossfadeOut { get; set; } = 0.45f;

    /// <summary>The cover image on this object; its configured colour is the covered colour.</summary>
    public Image Image
    {
        get
        {
            if (_image is not null) return _image;
            _image = GetComponent<Image>() ?? throw new InvalidOperationException("The cover needs an Image on its object.");
            _openColor = _image.Color;
            _closeColor = _openColor with { A = 0f };
            return _image;
        }
    }

    /// <summary>Keeps the cover visible from the start (the first level loads under it).</summary>
    public void StartTriggered() => _triggered = true;

    protected override void Awake()
    {
        _ = Image;
        if (!_triggered) GameObject.SetActive(false);
        if (IsAlive(Instance) && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
    }

    /// <summary>Fades the cover in; <paramref name="transitionActiveCallback"/> runs when the screen is covered.</summary>
    public void BeginTransition(Action? transitionActiveCallback)
    {
        PlatformLog.Info("Begin TRANSITION");
        CompleteRunningFade();
        Image.Color = _closeColor;
        _triggered = true;
        GameObject.SetActive(true);
        _afterCovered = transitionActiveCallback;
        _tween = Play(ref _fadeIn, _openColor, CrossfadeIn, _covered ??= Covered);
    }

    /// <summary>Fades the cover out, faster the fainter it is; <paramref name="transitionCompleteCallback"/> runs once it is hidden.</summary>
    public void EndTransition(Action? transitionCompleteCallback)
    {
        PlatformLog.Info("End TRANSITION");
        CompleteRunningFade();
        // A hidden cover shows nothing, whatever its colour says.
        var duration = GameObject.ActiveSelf ? CrossfadeOut * Image.Color.A : 0f;
        _afterHidden = transitionCompleteCallback;
        _hidden ??= Hidden;
        if (duration <= 0f)
        {
            Image.Color = _closeColor;
            Hidden();
            return;
        }
        _tween = Play(ref _fadeOut, _closeColor, duration, _hidden);
    }

    /// <summary>Plays the kept fade again when it is as long, otherwise makes it for this length.</summary>
    private ValueTween<Color> Play(ref ValueTween<Color>? fade, Color to, float duration, Action done)
    {
        if (fade is { } kept && kept.Duration == duration && kept != _ending)
        {
            kept.Restart();
            return kept;
        }
        return fade = Image.ColorTo(to, duration).SetEase(Ease.Linear).SetUpdate(true).OnComplete(done);
    }

    private void Covered()
    {
        var after = _afterCovered;
        _afterCovered = null;
        Ending(_fadeIn, after);
    }

    private void Hidden()
    {
        var after = _afterHidden;
        _afterHidden = null;
        GameObject.SetActive(false);
        Ending(_fadeOut, after);
    }

    private void Ending(ValueTween<Color>? fade, Action? after)
    {
        var outer = _ending;
        _ending = fade;
        try
        {
            after?.Invoke();
        }
        finally
        {
            _ending = outer;
        }
    }

    internal static void ResetForTests() => Instance = null;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A new fade first finishes the running one, so that its callback is never lost.</summary>
    private void CompleteRunningFade()
    {
        var running = _tween;
        _tween = null;
        if (running is { IsActive: true }) running.Kill(complete: true);
    }
}
