/*
 * Checks how the static InternetConnectionController notices a change of network and tells its
 * listeners. The tests set a simulated reachability, call Initialize and advance the manual clock,
 * and the handlers added in the constructor record events with their frame. Initialize reads the
 * state once and starts a poll as a coroutine, which runs in frames 1, 5, 9 and so on at 0.25 s a
 * frame. A change made between two polls is reported at the next one.
 */
using Engine.Device;
using LumenCoroutine;
using LumenUtils;

namespace Lumen.Core.Tests.Utils;

public sealed class InternetConnectionControllerTests : SchedulerWorld
{
    private readonly List<string> _events = [];

    public InternetConnectionControllerTests()
    {
        // The controller is static, so it is reset before the handlers are added and starts each
        // test uninitialized.
        InternetConnectionController.ResetForTests();
        InternetConnectionController.StatusChanged += has => _events.Add($"status {has}@{Frame}");
        // The argument is the connection state before the change, while StatusChanged passes the
        // new one. Going online thus gives "source False" and then "status True".
        InternetConnectionController.ConnectionSourceChanged += before => _events.Add($"source {before}@{Frame}");
    }

    /// <summary>
    /// The controller and the simulated network are put back first, while the host still exists.
    /// The base class then disposes the host and resets the scheduler.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        InternetConnectionController.ResetForTests();
        Connectivity.Simulated = null;
        base.Dispose(disposing);
    }

    private static NetworkReachability Reachability
    {
        set => Connectivity.Simulated = value;
    }

    [Fact]
    public void Initialize_while_offline_raises_nothing_and_the_poll_notices_the_connection_within_a_second_of_real_time()
    {
        Reachability = NetworkReachability.NotReachable;
        // With game time frozen, a poll that waited in game time would never run a second time.
        Host.World.Time.TimeScale = 0f;
        InternetConnectionController.Initialize();
        Host.Advance(2);
        // Set in frame 2, after the poll of frame 1 has seen no connection, so nothing is reported
        // until the poll of frame 5.
        Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

        // 0.25 s frames: the poll runs one frame after the start, then every fourth frame.
        for (var frame = 3; frame <= 5; frame++)
        {
            Host.Advance();
            Assert.Equal(frame < 5 ? [] : ["source False@5", "status True@5"], _events);
        }
        Assert.True(InternetConnectionController.HasConnection);
    }

    [Fact]
    public void Initialize_while_online_reports_the_connection_at_once()
    {
        Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        InternetConnectionController.Initialize();

        // Frame 0 shows that the events come from within Initialize, not from the poll.
        Assert.Equal(["source False@0", "status True@0"], _events);
    }

    /// <summary>
    /// Switching between local network and carrier raises the source event alone, because the
    /// connection itself never went away. Gaining or losing it raises both, the source first.
    /// </summary>
    public static TheoryData<NetworkReachability, NetworkReachability, string[]> ChangeCases => new()
    {
        { NetworkReachability.ReachableViaLocalAreaNetwork, NetworkReachability.ReachableViaCarrierDataNetwork, ["source True@1"] },
        { NetworkReachability.NotReachable, NetworkReachability.ReachableViaLocalAreaNetwork, ["source False@1", "status True@1"] },
        { NetworkReachability.ReachableViaCarrierDataNetwork, NetworkReachability.NotReachable, ["source True@1", "status False@1"] },
        { NetworkReachability.ReachableViaLocalAreaNetwork, NetworkReachability.ReachableViaLocalAreaNetwork, [] },
    };

    [Theory]
    [MemberData(nameof(ChangeCases))]
    public void A_change_of_reachability_reports_the_source_with_the_old_state_then_the_new_status(
        NetworkReachability before, NetworkReachability after, string[] expected)
    {
        Reachability = before;
        InternetConnectionController.Initialize();
        // Starting online has already raised events in Initialize. They are dropped so that the
        // list holds just what the first poll reports.
        _events.Clear();
        Reachability = after;
        Host.Advance();

        Assert.Equal(expected, _events);
    }

    [Fact]
    public void A_second_initialize_neither_reads_again_nor_starts_a_second_poll()
    {
        Reachability = NetworkReachability.NotReachable;
        InternetConnectionController.Initialize();
        Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        InternetConnectionController.Initialize();

        Assert.Empty(_events);
        Assert.Single(CoroutineController.Coroutines);
        // The table would hold one poll even if a second start had been tried and refused, but
        // that would have logged an error. The empty log shows that no start was attempted.
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void Waiting_actions_run_once_when_the_connection_comes_and_later_ones_at_once()
    {
        var runs = new List<string>();
        Reachability = NetworkReachability.NotReachable;
        // Registered before Initialize: the action is kept until a connection is found, and the
        // waiting actions then run in the order they were added.
        InternetConnectionController.DoAfterConnectionAvailable(() => runs.Add($"first@{Frame}"));
        InternetConnectionController.DoAfterConnectionAvailable(() => runs.Add($"second@{Frame}"));
        InternetConnectionController.Initialize();
        Host.Advance(2);
        Assert.Empty(runs);

        Reachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Host.Advance(4);
        Reachability = NetworkReachability.NotReachable;
        Host.Advance(4);
        Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Host.Advance(4);
        // The polls of frames 5, 9 and 13 see online, offline and online again. The waiting
        // actions run at 5 and are then forgotten, so the second connection at 13 does not repeat
        // them.
        Assert.Equal(["first@5", "second@5"], runs);

        InternetConnectionController.DoAfterConnectionAvailable(() => runs.Add($"now@{Frame}"));
        // Already online, so the action runs inside the call, in frame 14, without waiting for a
        // poll.
        Assert.Equal("now@14", runs[^1]);
    }

    [Fact]
    public void A_listener_that_throws_is_reported_and_neither_silences_the_others_nor_ends_the_poll()
    {
        Reachability = NetworkReachability.NotReachable;
        InternetConnectionController.Initialize();
        // Added before the counting action, so the count of 1 proves that the rest of the waiting
        // actions still run after the exception.
        InternetConnectionController.DoAfterConnectionAvailable(() => throw new InvalidOperationException("broken"));
        var waited = 0;
        InternetConnectionController.DoAfterConnectionAvailable(() => waited++);

        Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Host.Advance(4);
        Reachability = NetworkReachability.NotReachable;
        // The poll of frame 1 ran the throwing action, and the poll of frame 5 still reports the
        // loss, so the exception did not end the coroutine.
        Host.Advance(4);

        Assert.Equal(1, waited);
        Assert.Equal(["source False@1", "status True@1", "source True@5", "status False@5"], _events);
        Assert.Contains(Log.Errors, e => e.Contains("broken", StringComparison.Ordinal));
    }
}
