/*
 * Checks what LumGmIDFAController does where no tracking permission is needed. The tests call its
 * static methods directly, then read the recorded log, the stored preference and the controller's
 * static properties. The fixed debug line is the main probe: its count tells how often the
 * controller really asked whether permission is needed.
 */
using Engine.Storage;
using Lumen.Backend.Tests.Support;
using LumenGM;
using LumenGM.Models;

namespace Lumen.Backend.Tests.Tracking;

public sealed class TrackingAuthorizationTests : ClientWorld
{
    private const string NotNeededMessage = "[DEBUG] [LumGmIDFAController] : Request Authorization is ONLY avaliable in iOS";

    private int NotNeededLines => Log.Lines.Count(l => l.Text == NotNeededMessage);

    [Fact]
    public void No_permission_is_needed_here_and_each_question_says_so()
    {
        Assert.False(LumGmIDFAController.IsAuthorizationNeeded());
        Assert.False(LumGmIDFAController.IsAuthorizationNeeded());

        Assert.Equal(2, NotNeededLines);
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, LumGmIDFAController.IDFAAuthorizationStatus);
    }

    [Fact]
    public void A_waiting_callback_runs_at_once_and_only_once()
    {
        var calls = 0;

        // The callback has already run when this returns, so the explicit ExecuteCallback after it
        // finds nothing left to run and the count stays at 1.
        LumGmIDFAController.TryToInitiateAuthorization(overrideInterval: true, atStart: true, () => calls++);
        LumGmIDFAController.ExecuteCallback();

        Assert.Equal(1, calls);
        Assert.Equal(1, NotNeededLines);
    }

    [Fact]
    public void A_request_is_recorded_once_and_asks_no_system_dialog()
    {
        _ = new LumGm(new LumGmGameSettings());

        LumGmIDFAController.RequestAuthorization(atStart: false, isInitial: false);
        // The second request leaves no further debug line, which shows that it stops at the
        // recorded flag before asking again.
        LumGmIDFAController.RequestAuthorization(atStart: false, isInitial: false);

        Assert.True(LumGmIDFAController.IDFAAuthorizationRequested);
        Assert.Equal(1, Prefs.GetInt("idfaAuthorizationRequested"));
        Assert.Equal(1, NotNeededLines);
    }

    [Fact]
    public void Without_the_custom_screen_the_trigger_goes_straight_to_the_request()
    {
        _ = new LumGm(new LumGmGameSettings());
        var customScreens = 0;
        // The handler is added before the trigger, so a raised custom-screen event could not be
        // missed.
        LumGmIDFAController.IDFACustomUiAuthorizationInitiated += (_, _) => customScreens++;

        LumGmIDFAController.TriggerRequestAuthorization(atStart: true, isInitial: true);

        Assert.Equal(0, customScreens);
        Assert.True(LumGmIDFAController.IDFAAuthorizationRequested);
    }
}
