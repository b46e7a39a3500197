/*
 * Opens the real audio output if the machine has one, else expects a reason, then plays a looping
 * tone in a headless world either way. The source's clock must advance the same in both cases. The
 * output is opened and disposed through the fixture's Run.
 */
using Truckline.Engine.Audio;
using Truckline.Engine.Hosting;
using Truckline.Engine.Raylib.Audio;
using Truckline.Tests.Support;

namespace Truckline.Tests.Audio;

[Collection(WindowCollection.Name)]
public class RaylibAudioOutputTests(WindowFixture fixture)
{
    [Fact]
    public void Without_a_sound_device_opening_gives_a_reason_and_the_game_plays_on_silently()
    {
        string? reason = null;
        var output = fixture.Run(() => RaylibAudioOutput.TryOpen(out reason));

        using var host = new HeadlessHost(1f / 60f);
        var audio = host.World.GetSystem<AudioSystem>();
        if (output == null)
            Assert.False(string.IsNullOrWhiteSpace(reason));
        else
            audio.AttachOutput(output);
        var s = SourceStateTests.Source(host.World, TestTones.Sine(440, 1f), loop: true);
        s.Play();
        host.RunFrames(30);

        Assert.True(s.IsPlaying);
        // Thirty frames of 1/60 s make 0.5 s, short of the 1 s loop point.
        Assert.Equal(0.5f, s.Time, 3);
        if (output != null) fixture.Run(output.Dispose);
    }
}
