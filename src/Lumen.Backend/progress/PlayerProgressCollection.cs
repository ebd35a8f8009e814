namespace LumenGM.Models;

/// <summary>The finished steps in the form they are serialized for sending.</summary>
[Serializable]
public sealed class PlayerProgressCollection
{
    public List<PlayerProgress> ProgressList = [];
}
