using System.Globalization;
using Engine.Storage;
using LumenUtils;

namespace Game.Scripts.Controllers;

/// <summary>
/// The four one-time hints of a level, one child object each in index order. A hint the player has
/// dismissed is stored and never shown again.
/// </summary>
public sealed class TutorialController : SingletonBehaviour<TutorialController>
{
    public const string CompletedKeyPrefix = "TutorialCompleted";

    private int _currentActive = -1;

    /// <summary>A hint is on screen.</summary>
    public bool Active { get; private set; }

    protected override void OnAwake() { }

    public int ActiveTutorial() => _currentActive;

    public void Activate(int index)
    {
        if (Prefs.GetInt(CompletedKey(index)) == 1 || index == _currentActive) return;
        _currentActive = index;
        if (index >= 0 && index < Transform.ChildCount) Transform.GetChild(index).GameObject.SetActive(true);
        Active = true;
    }

    public void Disable()
    {
        for (var i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.SetActive(false);
        Prefs.SetInt(CompletedKey(_currentActive), 1);
        Active = false;
    }

    // The hints' keys are asked for at every throw: those of the four hints are made once.
    private static readonly string[] HintKeys = [.. Enumerable.Range(0, 4).Select(MakeKey)];

    private static string CompletedKey(int index) => (uint)index < (uint)HintKeys.Length ? HintKeys[index] : MakeKey(index);

    private static string MakeKey(int index) => CompletedKeyPrefix + index.ToString(CultureInfo.InvariantCulture);
}
