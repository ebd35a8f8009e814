/*
 * Checks the device's descriptive texts and its persistent id, which is remembered in memory and
 * stored in a file in the data folder. The constructor points DataFolder at a temporary folder and
 * resets DeviceInfo, so no test reads or writes the real id; Dispose undoes both before deleting
 * the folder.
 */
using Engine.Device;
using Engine.Storage;

namespace Engine.Tests.Device;

[Collection(EngineStatics.Name)]
public sealed class DeviceInfoTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public DeviceInfoTests()
    {
        DataFolder.SetOverride(_folder.Path);
        DeviceInfo.ResetForTests();
    }

    public void Dispose()
    {
        DataFolder.SetOverride(null);
        DeviceInfo.ResetForTests();
        _folder.Dispose();
    }

    [Fact]
    public void Model_and_operating_system_are_descriptive_texts()
    {
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.Model));
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.OperatingSystem));
        Assert.Equal(DeviceInfo.OperatingSystem, DeviceInfo.OperatingSystem.Trim());
    }

    [Fact]
    public void The_device_id_is_made_once_and_kept_in_the_data_folder()
    {
        var id = DeviceInfo.UniqueId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceInfo.UniqueId);
        Assert.Equal(id, File.ReadAllText(_folder.File(DeviceInfo.DeviceIdFileName)).Trim());

        // Resetting drops the remembered id, as a new run would, so the equal value that follows
        // must come from the file.
        DeviceInfo.ResetForTests();
        Assert.Equal(id, DeviceInfo.UniqueId);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   \n")]
    [InlineData("bad id with spaces")]
    public void An_empty_or_broken_id_file_is_replaced(string content)
    {
        File.WriteAllText(_folder.File(DeviceInfo.DeviceIdFileName), content);
        var id = DeviceInfo.UniqueId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, File.ReadAllText(_folder.File(DeviceInfo.DeviceIdFileName)).Trim());
    }

    [Fact]
    public void Another_data_folder_has_its_own_id()
    {
        var first = DeviceInfo.UniqueId;
        using var other = new TempFolder();
        // There is no reset here: changing the folder alone must lead to another id, so a
        // remembered id may not outlive its folder.
        DataFolder.SetOverride(other.Path);
        Assert.NotEqual(first, DeviceInfo.UniqueId);
    }

    [Fact]
    public void An_unwritable_folder_still_gives_an_id_for_this_run()
    {
        var blocker = _folder.File("file");
        File.WriteAllText(blocker, "x");
        // The parent of "sub" is a regular file, so the folder cannot be created whatever rights
        // the user has. The id then exists only in memory, and the second read shows that it is
        // kept there.
        DataFolder.SetOverride(Path.Combine(blocker, "sub"));
        var id = DeviceInfo.UniqueId;
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id, DeviceInfo.UniqueId);
    }
}
