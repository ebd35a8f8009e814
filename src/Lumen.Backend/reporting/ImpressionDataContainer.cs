namespace LumenGM.Models;

/// <summary>The impressions of one session report: {"impressionDataList":[…]}.</summary>
public struct ImpressionDataContainer
{
#pragma warning disable IDE1006 // The field name is the backend's JSON key.
    public List<ImpressionData> impressionDataList;
#pragma warning restore IDE1006
}
