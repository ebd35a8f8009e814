/*
 * Checks which platform the test run reports and how version texts are reduced to a "major.minor"
 * form that can be parsed as a number.
 */
using Engine.Device;

namespace Engine.Tests.Device;

public sealed class PlatformAndAppInfoTests
{
    [Fact]
    public void This_desktop_build_is_neither_ios_nor_android()
    {
        Assert.False(Platform.IsIOS);
        Assert.False(Platform.IsAndroid);
        Assert.True(Platform.IsDesktop);
        // The exact kind is checked only on Linux; on other desktop systems the three flags above
        // are the whole test.
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(PlatformKind.Linux, Platform.Kind);
        }
    }

    /// <summary>
    /// The first two numeric parts are kept, a suffix after "+" or "-" is dropped and a missing
    /// minor part becomes 0, so "3" gives "3.0". Text that does not fit, such as "v1.2" or "1.x",
    /// gives "1.0" as a whole and is not partly rescued.
    /// </summary>
    [Theory]
    [InlineData("1.0", "1.0")]
    [InlineData("1.12", "1.12")]
    [InlineData("1.2.3", "1.2")]
    [InlineData("1.0.0+0a1b2c3d", "1.0")]
    [InlineData("2.5.0-beta.1", "2.5")]
    [InlineData("3", "3.0")]
    [InlineData("v1.2", "1.0")]
    [InlineData("", "1.0")]
    [InlineData(null, "1.0")]
    [InlineData("1.x", "1.0")]
    public void Versions_become_plain_decimals(string? text, string expected) =>
        Assert.Equal(expected, AppInfo.NormalizeVersion(text));

    [Fact]
    public void An_assemblys_version_is_a_plain_decimal()
    {
        Assert.Matches(@"^\d+\.\d+$", AppInfo.VersionOf(typeof(AppInfo).Assembly));
        Assert.Equal("1.0", AppInfo.VersionOf(typeof(AppInfo).Assembly));
    }

    [Fact]
    public void The_defaults_are_fixed()
    {
        Assert.Equal("1.0", AppInfo.Version);
        Assert.Equal("com.dodgeball.game", AppInfo.PackageId);
        // The invariant culture matters: where the comma is the decimal separator, "1.0" could be
        // read differently or rejected.
        Assert.Equal(1.0f, float.Parse(AppInfo.Version, System.Globalization.CultureInfo.InvariantCulture));
    }
}
