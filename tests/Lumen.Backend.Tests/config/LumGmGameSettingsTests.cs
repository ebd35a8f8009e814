/*
 * Checks how settings sent by the server are laid over the ones the game was built with. Parse
 * turns the text into a settings object or throws, and CopyFrom merges that object into the local
 * one. Texts, flags and the minimum version follow different merge rules.
 */
using Engine.Serialization;
using LumenGM;

namespace Lumen.Backend.Tests.Config;

public sealed class LumGmGameSettingsTests
{
    private static LumGmGameSettings Local() => new("local-store-id", legacyMarketingEnabled: true, subscriptionEnabled: false, persistentProgressEnabled: true);

    /// <summary>
    /// The reply omits trackProgress and legacyMarketingEnabled, so both end up false, although the
    /// latter was true locally. An omitted appStoreId keeps its local text, and
    /// persistentProgressEnabled also keeps its local value.
    /// </summary>
    [Fact]
    public void The_servers_object_overlays_texts_when_sent_and_flags_always()
    {
        var settings = Local();

        settings.CopyFrom(LumGmGameSettings.Parse("""{"adjustGiftEvent":"gift","minClientVersion":1.5,"liveTuneEnabled":true}"""));

        Assert.Equal("local-store-id", settings.AppStoreId);
        Assert.Equal("gift", settings.AdjustGiftEventToken);
        Assert.Equal(1.5f, settings.MinClientVersion);
        Assert.True(settings.LiveTuneEnabled);
        Assert.False(settings.TrackProgress);
        Assert.False(settings.LegacyMarketingEnabled);
        Assert.True(settings.PersistentProgressEnabled);
    }

    /// <summary>
    /// Zero counts as no minimum sent, so 1.2 survives the second merge while the text beside it is
    /// still taken over.
    /// </summary>
    [Fact]
    public void A_minimum_version_of_zero_keeps_the_previous_one()
    {
        var settings = Local();
        settings.CopyFrom(LumGmGameSettings.Parse("""{"minClientVersion":1.2}"""));

        settings.CopyFrom(LumGmGameSettings.Parse("""{"minClientVersion":0,"appStoreId":"server-id"}"""));

        Assert.Equal(1.2f, settings.MinClientVersion);
        Assert.Equal("server-id", settings.AppStoreId);
    }

    /// <summary>
    /// The last case is valid JSON, so refusal depends on the value being an object and not just on
    /// the syntax.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("{broken")]
    [InlineData("null")]
    public void Text_that_is_not_an_object_is_refused(string text) =>
        Assert.Throws<JsonParseException>(() => LumGmGameSettings.Parse(text));
}
