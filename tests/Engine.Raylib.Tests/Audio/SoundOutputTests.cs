/*
 * Checks how a missing sound device is recognised and reported. The first test feeds
 * AudioDeviceCheck made-up environment variables, files and card lists, so the machine's real
 * sound setup plays no part. The second hands RaylibSoundOutput a reason and listens to the log
 * for the resulting line.
 */
using Engine.Diagnostics;
using Engine.Raylib.Audio;

namespace Engine.Raylib.Tests.Audio;

public sealed class SoundOutputTests
{
    [Theory]
    [InlineData(null, null, null, "no sound server")]
    [InlineData(null, null, "--- no soundcards ---", "no sound server")]
    [InlineData(null, null, " 0 [PCH ]: HDA-Intel - HDA Intel PCH", null)]
    [InlineData("unix:/run/pulse", null, null, null)]
    [InlineData(null, "pulse/native", null, null)]
    [InlineData(null, "pipewire-0", null, null)]
    public void A_machine_without_a_sound_server_or_card_is_known_to_be_silent(string? pulseServer, string? socket, string? cards, string? reason)
    {
        // On other systems the cases pass without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var runtime = "/run/user/1000";
        string? Environment(string name) => name switch
        {
            "PULSE_SERVER" => pulseServer,
            "XDG_RUNTIME_DIR" => runtime,
            _ => null,
        };
        // Just one path exists per case, such as /run/user/1000/pulse/native; with a null socket
        // none does.
        bool Exists(string path) => socket is not null && path == Path.Combine(runtime, socket);

        var why = AudioDeviceCheck.WhyNoDevice(Environment, Exists, _ => cards);

        if (reason is null) Assert.Null(why);
        else Assert.Contains(reason, why, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_device_the_output_is_none_and_says_so_in_one_line()
    {
        var lines = new List<string>();
        void Listen(LogChannel channel, string text)
        {
            if (text.StartsWith("Sound:", StringComparison.Ordinal)) lines.Add(text);
        }
        // The event is static, so the listener is removed in the finally; otherwise it would go on
        // collecting lines from later tests.
        PlatformLog.Logged += Listen;
        try
        {
            Assert.Null(RaylibSoundOutput.TryOpen("no sound server is running and no sound card is installed"));
        }
        finally
        {
            PlatformLog.Logged -= Listen;
        }

        Assert.Equal(["Sound: no sound server is running and no sound card is installed; the game runs without sound."], lines);
    }
}
