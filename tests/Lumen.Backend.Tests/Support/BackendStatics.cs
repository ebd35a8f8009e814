using Engine.Device;
using LumenCoroutine;
using LumenGM;
using LumenGM.RemoteSettings;
using LumenUtils;

namespace Lumen.Backend.Tests.Support;

/// <summary>Everything the backend client keeps for the process, back to its state at process start.</summary>
public static class BackendStatics
{
    public static void Reset()
    {
        LumGmIDFAController.ResetForTests();
        LumGmControllerBase.ResetForTests();
        LumGm.ResetForTests();
        LumGmRemoteSettings.ResetForTests();
        LumGmConfig.ResetForTests();
        LumGmRequestForm.ResetForTests();
        InternetConnectionController.ResetForTests();
        CoroutineController.ResetForTests();
        Application.TargetFrameRate = -1;
        Application.VSyncCount = 1;
        while (PlatformCallbacks.Pump() > 0)
        {
            // Callbacks of the previous test's world must not reach this one.
        }
    }
}
