/*
 * Gestures that key TutorialDictionary and select what TutorialController.Play shows.
 */
namespace Game.Scripts.Utility.Tutorials;

public enum TutorialType
{
    Tap = 0,
    Drag = 1,
}
