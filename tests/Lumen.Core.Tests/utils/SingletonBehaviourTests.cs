/*
 * Checks how a singleton component is found, set up and replaced, using a nested Referee whose
 * OnAwake counts its set-ups. Each test builds objects in a manually advanced world, reads the
 * static Instance and compares the component returned, the count and the log. Because that
 * instance is static and outlives a test, it is cleared both before and after each one.
 */
using Engine.Diagnostics;
using Engine.Frame;
using Engine.Scene;
using LumenUtils;

namespace Lumen.Core.Tests.Utils;

public sealed class SingletonBehaviourTests : IDisposable
{
    /// <summary>
    /// The plus sign is how reflection writes a nested type, so renaming or moving Referee or this
    /// class changes the expected text.
    /// </summary>
    private const string Missing = "An instance of Lumen.Core.Tests.Utils.SingletonBehaviourTests+Referee is needed in the scene, but there is none.";

    private readonly ManualHost _host = new();
    private readonly LogRecorder _log = new();

    public SingletonBehaviourTests() => Referee.Instance = null;

    public void Dispose()
    {
        Referee.Instance = null;
        _log.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Created_alone_it_becomes_the_instance_and_sets_itself_up_once()
    {
        var referee = new GameObject("referee").AddComponent<Referee>();

        Assert.Same(referee, Referee.Instance);
        Assert.Same(referee, Referee.Instance);
        Assert.Equal(1, referee.SetUps);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Read_before_its_creation_callback_it_is_found_and_set_up_once()
    {
        // Waking an object wakes its components in order, so the reader's Awake runs before the referee's.
        var go = new GameObject("inactive");
        // Keeps both components asleep until both are attached. On an active object the reader
        // would wake as soon as it was added, with no referee to find yet.
        go.SetActive(false);
        var reader = go.AddComponent<Reader>();
        var referee = go.AddComponent<Referee>();
        go.SetActive(true);

        Assert.Same(referee, reader.Found);
        Assert.Equal(1, referee.SetUps);
    }

    [Fact]
    public void A_second_one_removes_its_whole_object_silently()
    {
        var first = new GameObject("first").AddComponent<Referee>();
        var second = new GameObject("second").AddComponent<Referee>();
        // A frame passes before the checks, so that a destruction deferred to the end of the frame
        // has taken effect.
        _host.Advance();

        Assert.Same(first, Referee.Instance);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
        // Zero shows that the duplicate is turned away before its OnAwake is reached, not set up
        // and then removed.
        Assert.Equal(0, second.SetUps);
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void Without_one_every_read_logs_the_error_on_the_platform_log_and_gives_null()
    {
        Assert.Null(Referee.Instance);
        Assert.Null(Referee.Instance);

        // Two reads give two lines, so a failed lookup is neither remembered nor reported only
        // once.
        Assert.Equal([(LogChannel.Error, Missing), (LogChannel.Error, Missing)], _log.Lines);
    }

    [Fact]
    public void Once_destroyed_the_next_read_finds_and_sets_up_the_new_one()
    {
        var first = new GameObject("first").AddComponent<Referee>();
        EngineObject.Destroy(first.GameObject);
        _host.Advance();
        var second = new GameObject("second").AddComponent<Referee>();

        Assert.Same(second, Referee.Instance);
        Assert.Equal(1, second.SetUps);
    }

    private sealed class Referee : SingletonBehaviour<Referee>
    {
        public int SetUps { get; private set; }

        protected override void OnAwake() => SetUps++;
    }

    private sealed class Reader : Behaviour
    {
        public Referee? Found { get; private set; }

        protected override void Awake() => Found = Referee.Instance;
    }
}
