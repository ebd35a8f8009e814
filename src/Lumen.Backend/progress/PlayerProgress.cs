using System.Globalization;
using Engine.Device;

namespace LumenGM.Models;

/// <summary>
/// One step of the game (the time to the first level, or one level attempt): its accumulated whole
/// seconds and how it ended. The fields carry the backend's JSON names.
/// </summary>
[Serializable]
public sealed class PlayerProgress
{
#pragma warning disable IDE1006 // Field names are the backend's JSON keys.
    public string stepName = "";
    public int stepCount;
    public int stepDuration;
    public int status;
#pragma warning restore IDE1006

    [NonSerialized]
    private readonly RealStopwatch _stopwatch = new();

    /// <summary>A stopped step, as read back from the store.</summary>
    public PlayerProgress()
    {
    }

    /// <summary>A running step: its stopwatch starts now.</summary>
    public PlayerProgress(string stepName)
    {
        this.stepName = stepName;
        _stopwatch.Start();
    }

    /// <summary>The step name followed by its status: L0011 is level 1 won.</summary>
    public string Key => stepName + status.ToString(CultureInfo.InvariantCulture);

    /// <summary>A stopped step with the same record.</summary>
    public PlayerProgress CopyRecord() => new() { stepName = stepName, stepCount = stepCount, stepDuration = stepDuration, status = status };

    public void Pause() => _stopwatch.Stop();

    public void Resume() => _stopwatch.Start();

    /// <summary>Adds the running segment, rounded to whole seconds (halves to even), and zeroes the stopwatch.</summary>
    public void SaveDuration()
    {
        _stopwatch.Stop();
        stepDuration += (int)Math.Round(_stopwatch.Elapsed.TotalSeconds, MidpointRounding.ToEven);
        _stopwatch.Reset();
    }

    /// <summary>Marks the step as one finished occurrence with <paramref name="targetStatus"/>.</summary>
    public void Finalize(int targetStatus)
    {
        stepCount = 1;
        status = targetStatus;
        SaveDuration();
    }
}
