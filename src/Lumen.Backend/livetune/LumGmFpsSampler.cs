using System.Collections;
using Engine.Frame;
using Engine.Routines;
using LumenCoroutine;

namespace LumenGM;

/// <summary>
/// Measures the frame rate the device achieves: a number of instantaneous readings at a fixed rate of
/// real time, without the readings more than one standard deviation from their mean, averaged.
/// </summary>
public sealed class LumGmFpsSampler
{
    private readonly List<float> _snapshots = [];

    /// <summary>
    /// Takes <paramref name="sampleCount"/> readings, <paramref name="sampleRate"/> per second of real
    /// time, and hands their filtered mean to <paramref name="callback"/>. Counts and rates below 1 count
    /// as 1. One measurement at a time: a second call before the first has reported mixes their readings.
    /// </summary>
    public void TakeSample(int sampleCount, int sampleRate, Action<float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _snapshots.Clear();
        CoroutineController.StartCoroutine(FpsSampler(Math.Max(1, sampleCount), Math.Max(1, sampleRate), callback));
    }

    /// <summary>The population standard deviation (divided by n) of the selected values.</summary>
    public static double StandardDeviation<T>(IEnumerable<T> sequence, Func<T, double> selector)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(selector);
        var values = sequence.Select(selector).ToArray();
        if (values.Length == 0)
        {
            return 0;
        }

        var mean = values.Average();
        return Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
    }

    /// <summary>
    /// The elements whose selected value lies at most <paramref name="k"/> standard deviations from the
    /// mean, in source order. Lazy: every enumeration measures the source as it is then.
    /// </summary>
    public static IEnumerable<T> SkipOutliers<T>(IEnumerable<T> sequence, double k, Func<T, double> selector)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(selector);
        return Filter(sequence, k, selector);
    }

    public IEnumerator FpsSampler(int targetSampleCount, int sampleRate, Action<float> callback)
    {
        WaitForSecondsRealtime? wait = null;
        while (_snapshots.Count < targetSampleCount)
        {
            yield return wait ??= new WaitForSecondsRealtime(1f / sampleRate);
            // A frame of no length has no rate; the reading waits for the next interval.
            if (Time.UnscaledDeltaTime > 0f)
            {
                _snapshots.Add(1f / Time.UnscaledDeltaTime);
            }
        }

        callback((float)SkipOutliers(_snapshots, 1, v => v).Average());
    }

    private static IEnumerable<T> Filter<T>(IEnumerable<T> sequence, double k, Func<T, double> selector)
    {
        var elements = sequence.ToArray();
        if (elements.Length == 0)
        {
            yield break;
        }

        var mean = elements.Average(selector);
        var delta = StandardDeviation(elements, selector) * k;
        // Rounding in the mean must not push equal readings out: at least one always survives.
        var tolerance = 1e-9 * Math.Max(1, Math.Abs(mean));
        foreach (var element in elements)
        {
            if (Math.Abs(selector(element) - mean) <= delta + tolerance)
            {
                yield return element;
            }
        }
    }
}
