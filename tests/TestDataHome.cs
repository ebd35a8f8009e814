using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>
/// Every test process (and every program a test starts) gets a data home of its own under the system's
/// temporary folder before any test runs, so that nothing a test forgets to point elsewhere (the store's
/// first use, the device id, a screenshot) can reach the user's own data folder.
/// </summary>
internal static class TestDataHome
{
    public const string FolderPrefix = "dodgeball-test-data-home-";

#pragma warning disable CA2255 // A test assembly's own start-up: it must run before the first test touches the data folder.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void UseTemporaryDataHome()
    {
        var home = Directory.CreateTempSubdirectory(FolderPrefix).FullName;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(home, recursive: true);
            }
            catch (IOException)
            {
                // Best effort: it is under the temporary folder.
            }
        };
    }
}
