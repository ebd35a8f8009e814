/*
 * Records a scripted run of ThrowingWorld as text, reads it back as an InputReplay and checks that
 * playing it into a fresh world prints the same state. RecordScriptedRun yields the recording and
 * the state to compare with; Replay builds the second world and advances it by a given number of
 * frames. The remaining tests cut the closing line off a recording or feed malformed text to
 * InputReplay.Read. Both helpers seed the shared GameRandom, so the order of seeding and world
 * building matters.
 */
using Engine.Input;
using Engine.Maths;

namespace Engine.Tests.Input;

public sealed class InputReplayTests
{
    private const int Seed = 41;
    private const string Header = """{"formatVersion":1,"seed":3,"fixedFrameSeconds":0.016666668}""";

    private static string Replay(InputReplay replay, int frames)
    {
        // Seeds with 1041 first, so the run can match only through the seed that the recording
        // carries. That one is set after the world is built and before the first frame, while the
        // recorded run was seeded before building.
        GameRandom.Seed(Seed + 1000);
        using var world = new ThrowingWorld();
        GameRandom.Seed(replay.Seed);
        replay.Attach(world.World);
        Assert.True(Engine.Input.Input.Feed.IgnoresDevices, "The window's pointer must be ignored while the replay plays.");
        world.Host.Advance(frames);
        return world.State();
    }

    private static (string Recording, string State) RecordScriptedRun()
    {
        GameRandom.Seed(Seed);
        using var world = new ThrowingWorld();
        var text = new StringWriter();
        // The recorder is disposed before the text is read, so whatever it writes on closing is
        // part of the returned recording.
        using (new InputRecorder(world.World, text, Seed, world.Host.FrameTime))
            world.PlayScript();
        return (text.ToString(), world.State());
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_final_state_from_its_seed_alone()
    {
        var (recording, recordedState) = RecordScriptedRun();
        var replay = InputReplay.Read(new StringReader(recording), "run.jsonl");

        var replayedState = Replay(replay, replay.EndFrame!.Value);

        Assert.Equal((Seed, 1f / 60f), (replay.Seed, replay.FixedFrameSeconds!.Value));
        // Guards against two equal but empty runs: the fourth ball must have been thrown.
        Assert.Contains("ball3", recordedState, StringComparison.Ordinal);
        Assert.Equal(recordedState, replayedState);
    }

    [Fact]
    public void A_recording_cut_off_by_a_dying_run_still_plays_what_it_holds()
    {
        var (recording, recordedState) = RecordScriptedRun();
        // Keeps the text before the closing line, so the earlier lines stay whole. Without a
        // closing line LastIndexOf gives -1 and the range throws.
        var cut = recording[..recording.LastIndexOf("{\"endFrame\"", StringComparison.Ordinal)];

        var replay = InputReplay.Read(new StringReader(cut), "cut.jsonl");

        Assert.Null(replay.EndFrame);
        // The cut replay has no end frame, so the number of frames to play comes from the uncut
        // recording.
        Assert.Equal(recordedState, Replay(replay, InputReplay.Read(new StringReader(recording), "run.jsonl").EndFrame!.Value));
    }

    [Theory]
    [InlineData("", "line 0: the file is empty")]
    [InlineData("not json", "line 1: not valid JSON")]
    [InlineData("""{"seed":3}""", "line 1: the first line must give the formatVersion")]
    [InlineData("""{"formatVersion":2,"seed":3,"fixedFrameSeconds":null}""", "format version 2, and this build plays version 1 only")]
    [InlineData(Header + "\n{\"frame\":5,\"time\":0.1,\"events\":[{\"key\":\"Escape\",\"down\":true}]}\n{\"frame\":5,\"time\":0.1,\"events\":[]}", "line 3: frame 5 does not come after frame 5")]
    [InlineData(Header + "\n{\"frame\":2,\"time\":0.1,\"events\":[{\"key\":\"Jump\",\"down\":true}]}", "line 2: 'Jump' is not a key")]
    [InlineData(Header + "\n{\"frame\":2,\"time\":0.1,\"events\":[{\"pointer\":[1],\"pressed\":true}]}", "line 2: a pointer position is two numbers")]
    [InlineData(Header + "\n{\"frame\":2,\"time\":0.1}", "line 2: a field is missing or of the wrong kind")]
    [InlineData(Header + "\n{\"endFrame\":9}\n{\"frame\":12,\"time\":0.1,\"events\":[]}", "line 3: nothing may follow the closing line")]
    public void A_file_that_is_not_a_recording_of_this_format_is_refused_with_where_and_why(string text, string why)
    {
        var error = Assert.Throws<InvalidDataException>(() => InputReplay.Read(new StringReader(text), "bad.jsonl"));

        Assert.StartsWith("The replay file 'bad.jsonl' cannot be played: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(why, error.Message, StringComparison.Ordinal);
    }
}
