/*
 * Checks how the client's identity and flags are kept in Prefs from one run to the next.
 * Constructing a LumGmConfig is what reads and writes those records, so a test prepares the keys
 * first, constructs the object and then looks at its properties or at Prefs. Restart, or simply a
 * second instance, plays the part of a later run. The last tests cover the advertising id, which
 * comes in through a callback.
 */
using System.Globalization;
using Engine.Device;
using Engine.Storage;
using Lumen.Backend.Tests.Support;
using LumenGM;

namespace Lumen.Backend.Tests.Config;

public sealed class LumGmConfigTests : ClientWorld
{
    /// <summary>
    /// The culture is fixed so that the month name and order match the stored text on a machine
    /// with another language, for example "29 February 2024".
    /// </summary>
    private static string DateText(DateTime date) => date.ToString("dd MMMM yyyy", CultureInfo.GetCultureInfo("en-GB"));

    [Fact]
    public void First_run_writes_the_marker_and_todays_date_and_counts_age_zero()
    {
        var config = new LumGmConfig(GameId, Secret);

        Assert.True(config.IsFirstSession);
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, Prefs.GetInt(LumGmConfig.IsFirstSessionKey, -1));
        Assert.Equal(DateText(DateTime.UtcNow), Prefs.GetString(LumGmConfig.InitialLaunchTimeKey));
        Assert.Equal(0, config.UserAge);
        Assert.Equal(DeviceInfo.UniqueId, config.DeviceId);
        Assert.Equal(config.DeviceId, Prefs.GetString(LumGmConfig.DeviceIdKey));
    }

    /// <summary>
    /// The stored values are replaced after Restart with ones the device could not produce, so a
    /// match proves they were read and not computed again. A launch date three days back gives a
    /// UserAge of 3.
    /// </summary>
    [Fact]
    public void A_later_run_three_days_on_reads_the_stored_identity_back()
    {
        var first = new LumGmConfig(GameId, Secret);
        Restart();
        Prefs.SetString(LumGmConfig.DeviceIdKey, "kept-device-id");
        Prefs.SetString(LumGmConfig.InitialLaunchTimeKey, DateText(DateTime.UtcNow.AddDays(-3)));

        var later = new LumGmConfig(GameId, Secret);

        Assert.False(later.IsFirstSession);
        Assert.Equal(3, later.UserAge);
        Assert.Equal("kept-device-id", later.DeviceId);
        Assert.NotEqual(first.DeviceId, later.DeviceId);
    }

    /// <summary>
    /// Null means that no key is written at all, while the empty string is stored as such; both
    /// must end with the device's own id, in the property and in the saved record.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void A_missing_or_empty_device_id_is_replaced_by_the_devices_own(string? stored)
    {
        if (stored is not null)
        {
            Prefs.SetString(LumGmConfig.DeviceIdKey, stored);
        }

        var config = new LumGmConfig(GameId, Secret);

        Assert.Equal(DeviceInfo.UniqueId, config.DeviceId);
        Assert.Equal(DeviceInfo.UniqueId, config.SavedDeviceId);
    }

    /// <summary>
    /// The first-session marker is set to 0, the value a first run leaves behind, so the config
    /// sees a later run and has to deal with the stored date. If the text cannot be read as a date,
    /// the age is 0 and nothing is thrown.
    /// </summary>
    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    public void An_unreadable_launch_date_counts_as_today(string stored)
    {
        Prefs.SetInt(LumGmConfig.IsFirstSessionKey, 0);
        Prefs.SetString(LumGmConfig.InitialLaunchTimeKey, stored);

        Assert.Equal(0, new LumGmConfig(GameId, Secret).UserAge);
    }

    /// <summary>
    /// One minute before midnight on a leap day: the time is dropped without rounding up to 1
    /// March, and the value reads back as midnight of the same day.
    /// </summary>
    [Fact]
    public void Last_active_keeps_only_the_calendar_date()
    {
        var config = new LumGmConfig(GameId, Secret);

        config.LastActiveAt = new DateTime(2024, 2, 29, 23, 59, 0, DateTimeKind.Utc);

        Assert.Equal("29 February 2024", Prefs.GetString(LumGmConfig.LastActiveAtKey));
        Assert.Equal(new DateTime(2024, 2, 29), config.LastActiveAt);
    }

    /// <summary>
    /// Checks the raw integers as well as the property, because records written by an earlier run
    /// must stay readable; the new instance at the end reads the flag back from Prefs.
    /// </summary>
    [Fact]
    public void The_flags_are_integer_records_of_one_and_zero()
    {
        var config = new LumGmConfig(GameId, Secret);
        Assert.False(config.IsPushTokenSent);

        config.IsPushTokenSent = true;
        config.IsAdvertisingIdUpdated = true;

        Assert.Equal(1, Prefs.GetInt(LumGmConfig.IsPushTokenSentKey));
        Assert.Equal(1, Prefs.GetInt(LumGmConfig.AdvertisingIdUpdatedKey));
        Assert.True(new LumGmConfig(GameId, Secret).IsAdvertisingIdUpdated);
    }

    /// <summary>
    /// The version is parsed with the invariant culture, so "1.5" has a decimal point whatever the
    /// machine's language.
    /// </summary>
    [Fact]
    public void The_platform_of_a_desktop_is_the_simulated_one_and_the_version_a_decimal_number()
    {
        LumGm.SimulatePlatform = 7;
        var config = new LumGmConfig(GameId, Secret);

        Assert.Equal(7, config.PlatformId);
        Assert.Equal(3, config.Environment);
        Assert.Equal(float.Parse(AppInfo.Version, CultureInfo.InvariantCulture), config.ClientVersion);
        Assert.Equal("NotIntegrated", LumGmConfig.GetNonEmptyRefSource());
    }

    /// <summary>
    /// An id of zeros or an empty one leaves AdvertisingId null and raises no event, yet the log
    /// line is written in the refused cases too.
    /// </summary>
    [Theory]
    [InlineData("6f9619ff-8b86-d011-b42d-00cf4fc964ff", true)]
    [InlineData(LumGmConfig.ZeroAdvertisingId, false)]
    [InlineData("", false)]
    public void Only_a_usable_advertising_id_is_stored_and_announced(string id, bool usable)
    {
        var config = new LumGmConfig(GameId, Secret);
        var announced = 0;
        LumGmConfig.AdvertisingIdReceived += () => announced++;

        config.OnAdvertisingIdReceived(id, trackingEnabled: true, error: "");

        Assert.Equal(usable ? id : null, config.AdvertisingId);
        Assert.Equal(usable ? 1 : 0, announced);
        Assert.True(Logged("Advertising Id Received. Id: " + id + ", TrackingEnabled: True"));
    }

    /// <summary>
    /// The config is given no id by the test; after one frame the platform's own answer, empty and
    /// with tracking off, has been logged and AdvertisingId is still null.
    /// </summary>
    [Fact]
    public void The_platforms_empty_answer_reaches_the_config_on_a_later_frame_and_changes_nothing()
    {
        var config = new LumGmConfig(GameId, Secret);

        Host.Advance(1);

        Assert.Null(config.AdvertisingId);
        Assert.True(Logged("Advertising Id Received. Id: , TrackingEnabled: False"));
    }
}
