/*
 * Feeds key and pointer changes to an InputSystem, advances a ManualHost and checks what the frame
 * reports: went down, is held, went up. The order in each test is change, Advance, read, because a
 * frame takes in the changes made before it. Pointer changes go through a ScriptedPointer and key
 * changes through the system's feed. xUnit builds the class anew for each test, so no input
 * carries over in the host.
 */
using Engine.Frame;
using Engine.Input;
using Engine.Scene;

namespace Engine.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly ManualHost _host = new();
    private readonly InputSystem _input;
    private readonly ScriptedPointer _pointer;

    public InputTests()
    {
        _input = InputSystem.For(_host.World);
        _pointer = new ScriptedPointer(_host.World);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lists the flags that are set in the fixed order down, held, up, so one string compares all
    /// three. A press gives "down held", an idle frame an empty string; Trim drops the space left
    /// when "up" is missing.
    /// </summary>
    private string PointerState() => $"{(_input.PointerWentDown ? "down " : "")}{(_input.IsPointerHeld ? "held " : "")}{(_input.PointerWentUp ? "up" : "")}".Trim();

    [Fact]
    public void Pointer_edges_last_exactly_one_frame_and_the_position_follows()
    {
        var seen = new List<string>();
        // Notes the state after each frame, so the five entries stand for press, move, nothing,
        // release and nothing.
        void Frame()
        {
            _host.Advance();
            seen.Add(PointerState());
        }

        _pointer.PressAt(new Vec2(10, 20));
        Frame();
        Assert.Equal(new Vec2(10, 20), _input.PointerPosition);
        _pointer.MoveTo(new Vec2(30, 40));
        Frame();
        Assert.Equal(new Vec2(30, 40), _input.PointerPosition);
        Frame();
        _pointer.Release();
        Frame();
        Frame();

        Assert.Equal(["down held", "held", "held", "up", ""], seen);
    }

    /// <summary>
    /// An edge counts if it happened at all since the last frame, while held is where the changes
    /// ended. From a released pointer, "press release press" gives both edges and held.
    /// </summary>
    [Theory]
    [InlineData(false, "press release", "down up")]
    [InlineData(false, "press release press", "down held up")]
    [InlineData(true, "release press", "down held up")]
    [InlineData(true, "release press release", "down up")]
    public void Changes_between_two_frames_all_count(bool heldBefore, string changes, string expected)
    {
        // The earlier press gets a frame of its own, so its down edge is spent before the changes
        // under test begin.
        if (heldBefore)
        {
            _pointer.PressAt(Vec2.Zero);
            _host.Advance();
        }
        foreach (var change in changes.Split(' '))
            if (change == "press") _pointer.PressAt(Vec2.Zero);
            else _pointer.Release();

        _host.Advance();
        Assert.Equal(expected, PointerState());
        // A frame without changes must clear both edges and keep only the held state.
        _host.Advance();
        Assert.Equal(expected.Contains("held") ? "held" : "", PointerState());
    }

    /// <summary>
    /// The last row releases a key that was not down, which must give no up edge.
    /// </summary>
    [Theory]
    [InlineData("down", true, true, false)]
    [InlineData("down up", true, false, true)]
    [InlineData("down up down", true, true, true)]
    [InlineData("up", false, false, false)]
    public void Key_edges_are_exact_per_frame(string changes, bool wentDown, bool held, bool wentUp)
    {
        foreach (var change in changes.Split(' ')) _input.Feed.SetKey(Key.Space, change == "down");
        _host.Advance();
        Assert.Equal((wentDown, held, wentUp), (_input.KeyWentDown(Key.Space), _input.IsKeyHeld(Key.Space), _input.KeyWentUp(Key.Space)));
        Assert.False(_input.KeyWentDown(Key.Enter));

        _host.Advance();
        Assert.Equal((false, held, false), (_input.KeyWentDown(Key.Space), _input.IsKeyHeld(Key.Space), _input.KeyWentUp(Key.Space)));
    }

    [Fact]
    public void Update_sees_the_input_of_its_own_frame_through_the_static_facade()
    {
        var probe = new GameObject("probe").AddComponent<KeyProbe>();
        // The facade's name is written in full because plain Input means the namespace
        // Engine.Tests.Input here.
        Engine.Input.Input.Feed.SetKey(Key.F5, true);
        _pointer.PressAt(new Vec2(5, 6));
        _host.Advance();
        Assert.Equal([(true, true, new Vec2(5, 6))], probe.Seen);
    }

    [Fact]
    public void Releasing_everything_ends_held_keys_and_the_press()
    {
        _input.Feed.SetKey(Key.LeftShift, true);
        _pointer.PressAt(Vec2.One);
        _host.Advance();
        // The releases count as changes for the next frame, so the up edges can be read only after
        // another Advance.
        _input.Feed.ReleaseAll();
        _host.Advance();
        Assert.True(_input.KeyWentUp(Key.LeftShift));
        Assert.True(_input.PointerWentUp);
        Assert.False(_input.IsPointerHeld);
    }

    [Fact]
    public void Bad_arguments_are_refused_with_a_clear_message()
    {
        var key = Assert.Throws<ArgumentOutOfRangeException>(() => _input.Feed.SetKey((Key)999, true));
        Assert.Contains("Not a key", key.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => _input.IsKeyHeld((Key)(-1)));
        var position = Assert.Throws<ArgumentOutOfRangeException>(() => _pointer.PressAt(new Vec2(float.NaN, 0)));
        Assert.Contains("finite", position.Message);
        // The refused press must leave the feed as it was, not half applied.
        Assert.False(_input.Feed.IsPointerPressed);
    }

    /// <summary>
    /// Reads the input from inside Update, as game code does, where the other tests read it after
    /// Advance has returned.
    /// </summary>
    private sealed class KeyProbe : Behaviour
    {
        public List<(bool Key, bool Pointer, Vec2 Position)> Seen { get; } = [];

        protected override void Update() =>
            Seen.Add((Engine.Input.Input.KeyWentDown(Key.F5), Engine.Input.Input.PointerWentDown, Engine.Input.Input.PointerPosition));
    }
}
