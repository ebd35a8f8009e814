using Engine.Serialization;

namespace LumenGM.Models;

/// <summary>Ad impressions of one network and format, serialized under one-letter names.</summary>
[Serializable]
public struct ImpressionData
{
#pragma warning disable IDE1006 // Field names are the backend's JSON keys.
    // Not readonly: the field-based writer leaves readonly fields out.
    [SerializeField] private string n;
    [SerializeField] private string g;
    [SerializeField] private string f;
    [SerializeField] private int c;
    [SerializeField] private float r;
    [SerializeField] private string v;
#pragma warning restore IDE1006

    /// <summary>Null texts are kept as empty ones, which is how the backend receives them.</summary>
    public ImpressionData(string? adNetwork, string? adGroupType, string? adUnitFormat, int watchCount, float adRevenue, string? mopubSdkVersion)
    {
        n = adNetwork ?? "";
        g = adGroupType ?? "";
        f = adUnitFormat ?? "";
        c = watchCount;
        r = adRevenue;
        v = mopubSdkVersion ?? "";
    }

    public readonly string AdNetwork => n ?? "";

    public readonly string AdGroupType => g ?? "";

    public readonly string AdUnitFormat => f ?? "";

    public int WatchCount
    {
        readonly get => c;
        set => c = value;
    }

    public float AdRevenue
    {
        readonly get => r;
        set => r = value;
    }

    public readonly string MopubSdkVersion => v ?? "";
}
