/*
 * Checks the order and timing of component callbacks, and of object creation, activation,
 * destruction, scene loading and lookup. Tests step a ManualHost by hand, so a frame runs when a
 * test calls Advance. CallRecorder components append "name:Callback" strings to one static list,
 * and the tests compare that list with the expected sequence. Several tests clear the list midway,
 * so that setup callbacks stay out of the next comparison. The small Behaviour classes at the end
 * supply the awkward cases: spawning during Update, starting disabled, toggling while destroyed,
 * throwing, and listening for application notifications.
 */
using Engine.Frame;
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// A frame of 1/50 s equals one physics step, so the expected lists can hold exactly one
    /// FixedUpdate per Advance. Another frame length would change those counts.
    /// </summary>
    private readonly ManualHost _host = new(1f / 50f);

    /// <summary>
    /// The list is static and outlives a test, while xUnit builds a new instance of this class for
    /// each test. Clearing here keeps one test's entries out of the next.
    /// </summary>
    public LifecycleTests() => CallRecorder.Calls.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Callbacks_arrive_in_frame_order_with_start_before_the_first_update()
    {
        // Awake and OnEnable run inside AddComponent, before any frame. Start waits for the first
        // Advance.
        new GameObject("a").AddComponent<CallRecorder>();
        Assert.Equal(["a:Awake", "a:OnEnable"], CallRecorder.Calls);

        CallRecorder.Calls.Clear();
        _host.Advance(); // 0.02 s: exactly one physics step
        Assert.Equal(["a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], CallRecorder.Calls);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_one()
    {
        var go = new GameObject("a");
        // Spawner records nothing itself, so each entry in the list comes from the child it
        // creates during Update.
        go.AddComponent<Spawner>();
        _host.Advance();
        Assert.DoesNotContain("child:Start", CallRecorder.Calls);
        // Waking is immediate even in the middle of a frame; it is Start that is held back.
        Assert.Contains("child:Awake", CallRecorder.Calls);

        CallRecorder.Calls.Clear();
        _host.Advance();
        // Being the first entry proves that Start precedes the child's FixedUpdate as well as its
        // Update.
        Assert.Equal("child:Start", CallRecorder.Calls[0]);
        Assert.Contains("child:Update", CallRecorder.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_whole_subtree_once_parents_first()
    {
        var parent = new GameObject("p");
        parent.AddComponent<CallRecorder>();
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<CallRecorder>();
        var hidden = new GameObject("h");
        // The object is switched off before it gets its component, so that component has not woken
        // yet. This is what makes the last step of the test deliver Awake.
        hidden.SetActive(false);
        hidden.Transform.SetParent(child.Transform);
        hidden.AddComponent<CallRecorder>();
        CallRecorder.Calls.Clear();

        parent.SetActive(false);
        // The repeated call changes nothing and must add no second pair of OnDisable entries. The
        // object h is missing from the list because it was already inactive by its own flag.
        parent.SetActive(false);
        Assert.Equal(["p:OnDisable", "c:OnDisable"], CallRecorder.Calls);

        CallRecorder.Calls.Clear();
        // Reactivating the parent brings back p and c, but h keeps its own inactive flag and stays
        // silent.
        parent.SetActive(true);
        Assert.Equal(["p:OnEnable", "c:OnEnable"], CallRecorder.Calls);

        CallRecorder.Calls.Clear();
        // All ancestors are active again, so setting the object's own flag is enough to wake it
        // for the first time, giving Awake and then OnEnable.
        hidden.SetActive(true);
        Assert.Equal(["h:Awake", "h:OnEnable"], CallRecorder.Calls);
    }

    [Fact]
    public void A_component_on_an_inactive_object_wakes_only_when_the_object_is_activated()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var recorder = go.AddComponent<CallRecorder>();
        _host.Advance();
        // A whole frame passes without a callback, and the stage stays at Created, so neither
        // adding the component nor advancing wakes it.
        Assert.Empty(CallRecorder.Calls);
        Assert.Equal(LifeStage.Created, recorder.Stage);

        go.SetActive(true);
        _host.Advance();
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], CallRecorder.Calls);
    }

    [Fact]
    public void Disabled_behaviours_skip_updates_and_start_when_first_enabled()
    {
        var recorder = new GameObject("a").AddComponent<CallRecorder>();
        // The component has already woken, so this delivers OnDisable at once. As no frame has run
        // yet, Start is still owed.
        recorder.Enabled = false;
        _host.Advance(3);
        // Three frames add nothing to the list: a disabled behaviour gets neither its Start nor
        // its updates.
        Assert.Equal(["a:Awake", "a:OnEnable", "a:OnDisable"], CallRecorder.Calls);

        CallRecorder.Calls.Clear();
        recorder.Enabled = true;
        _host.Advance();
        // The owed Start arrives in the first frame after enabling, still ahead of FixedUpdate.
        Assert.Equal(["a:OnEnable", "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate"], CallRecorder.Calls);
    }

    [Fact]
    public void The_enabled_flag_set_before_waking_or_during_OnDestroy_delivers_nothing()
    {
        var go = new GameObject("a");
        go.AddComponent<BornDisabled>();
        // Awake does not depend on the enabled flag, but OnEnable does, so a component disabled in
        // its constructor records Awake alone.
        Assert.Equal(["a:Awake"], CallRecorder.Calls);

        var toggler = go.AddComponent<TogglesOnDestroy>();
        EngineObject.Destroy(toggler);
        _host.Advance();
        // The toggle happens after OnDestroy has been recorded. An extra OnEnable or OnDisable
        // caused by it would push these two entries out of the last two places.
        Assert.Equal(["a:OnDisable", "a:OnDestroy"], CallRecorder.Calls[^2..]);
        Assert.False(toggler.IsActiveAndEnabled);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_with_disable_before_destroy()
    {
        // The objects created before and after the doomed pair show that removal from the middle
        // keeps the survivors and their order.
        var before = new GameObject("before");
        var parent = new GameObject("p");
        parent.AddComponent<CallRecorder>();
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<CallRecorder>();
        var after = new GameObject("after");
        _host.Advance();
        CallRecorder.Calls.Clear();

        EngineObject.Destroy(parent);
        // Destroy merely schedules the work, so the object still counts as alive until the frame
        // ends.
        Assert.True(parent != null);
        _host.Advance();

        // The doomed objects take part in the full frame first. Then OnDisable runs for the whole
        // subtree before the first OnDestroy, with the parent ahead of the child in both passes.
        Assert.Equal(["p:FixedUpdate", "c:FixedUpdate", "p:Update", "c:Update", "p:LateUpdate", "c:LateUpdate",
            "p:OnDisable", "c:OnDisable", "p:OnDestroy", "c:OnDestroy"], CallRecorder.Calls);
        // The variable still holds its reference, so it is the engine's own == that reports a
        // destroyed object as null. Assert.Null would look at the reference and fail here.
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.Null(EngineObject.FindObjectOfType<CallRecorder>());
        Assert.Equal([before, after], _host.World.Objects);
    }

    [Fact]
    public void Destroy_with_a_delay_waits_for_game_time()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 0.1f);
        // Four frames make 0.08 s of game time, short of the 0.1 s delay.
        _host.Advance(4);
        Assert.True(go != null);
        _host.World.Time.TimeScale = 0f;
        // With a time scale of 0 these 20 frames add no game time. A delay measured in real or
        // unscaled time would run out here.
        _host.Advance(20);
        Assert.True(go != null);
        _host.World.Time.TimeScale = 1f;
        // Two more frames bring game time to about 0.12 s. Going one frame past 0.1 s keeps the
        // result clear of float rounding.
        _host.Advance(2);
        Assert.True(go == null);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var go = new GameObject("a");
        var recorder = go.AddComponent<CallRecorder>();
        CallRecorder.Calls.Clear();
        EngineObject.Destroy(recorder);
        _host.Advance();
        // The component still gets its last frame, so Start and the updates come earlier in the
        // list and just the final two entries are compared.
        Assert.Equal(["a:OnDisable", "a:OnDestroy"], CallRecorder.Calls[^2..]);
        Assert.Null(go.GetComponent<CallRecorder>());
        Assert.True(go != null);
    }

    [Fact]
    public void Application_notifications_reach_every_enabled_behaviour()
    {
        var a = new GameObject("a").AddComponent<AppListener>();
        var b = new GameObject("b").AddComponent<AppListener>();
        // Disabling one of two identical listeners shows that the enabled flag decides who hears
        // the notifications.
        b.Enabled = false;
        _host.World.SendApplicationPause(true);
        _host.World.SendApplicationFocus(false);
        _host.World.SendApplicationQuit();
        Assert.Equal(["pause:True", "focus:False", "quit"], a.Heard);
        Assert.Empty(b.Heard);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_frame_goes_on_when_asked_to()
    {
        _host.World.CallbackErrors = CallbackErrorPolicy.Report;
        var failures = new List<string>();
        // The handler keeps just the second argument, which is enough to count the reports.
        _host.World.CallbackFailed += (_, where) => failures.Add(where);
        // The failing object is created before the healthy one, so the second object's Update
        // shows that the frame went on past the exception.
        new GameObject("bad").AddComponent<Failing>();
        new GameObject("good").AddComponent<CallRecorder>();
        _host.Advance();
        Assert.Contains("good:Update", CallRecorder.Calls);
        Assert.Single(failures);

        _host.World.CallbackErrors = CallbackErrorPolicy.Throw;
        // Failing throws in each Update, so another frame is enough to meet the new policy.
        // Assert.Throws wants the exact type, so the original InvalidOperationException must not
        // come out bare.
        Assert.Throws<CallbackException>(() => _host.Advance());
    }

    [Fact]
    public void Loading_a_scene_replaces_everything_but_the_objects_that_survive()
    {
        var world = _host.World;
        // The callback builds the scene's content when the scene is loaded; registering it under a
        // name is what lets LoadScene find it.
        world.RegisterScene("Next", _ => new GameObject("fresh"));
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var gone = new GameObject("gone");
        string? loaded = null;
        world.SceneLoaded += name => loaded = name;

        world.LoadScene("Next");

        // No frame is advanced after LoadScene, so the old objects are gone, the new ones exist
        // and SceneLoaded has fired by the time the call returns.
        Assert.True(gone == null);
        Assert.True(kept != null);
        Assert.NotNull(world.FindRoot("fresh"));
        Assert.Equal("Next", loaded);
        Assert.Throws<ArgumentException>(() => world.LoadScene("Missing"));
    }

    [Fact]
    public void Find_returns_components_of_active_objects_only()
    {
        var inactive = new GameObject("i");
        inactive.AddComponent<CallRecorder>();
        // The component was added while its object was active, so it has already woken; it is the
        // object's present state that hides it from the search.
        inactive.SetActive(false);
        var active = new GameObject("a").AddComponent<CallRecorder>();
        Assert.Same(active, EngineObject.FindObjectOfType<CallRecorder>());
        Assert.Single(EngineObject.FindObjectsOfType<CallRecorder>());
    }

    private sealed class Spawner : Behaviour
    {
        private bool _done;

        protected override void Update()
        {
            // Update runs in every frame, so without this guard the second Advance would create
            // another child.
            if (_done) return;
            _done = true;
            new GameObject("child").AddComponent<CallRecorder>();
        }
    }

    private sealed class BornDisabled : CallRecorder
    {
        /// <summary>
        /// The constructor runs before the component is woken, so the flag is already false when
        /// OnEnable would be decided.
        /// </summary>
        public BornDisabled() => Enabled = false;
    }

    private sealed class TogglesOnDestroy : CallRecorder
    {
        protected override void OnDestroy()
        {
            // Recording comes first, so anything the toggle delivered would land after OnDestroy
            // in the list, where the test would see it.
            base.OnDestroy();
            Enabled = !Enabled;
        }
    }

    private sealed class Failing : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class AppListener : Behaviour
    {
        public List<string> Heard { get; } = [];

        protected override void OnApplicationPause(bool paused) => Heard.Add($"pause:{paused}");

        protected override void OnApplicationFocus(bool focused) => Heard.Add($"focus:{focused}");

        protected override void OnApplicationQuit() => Heard.Add("quit");
    }
}
