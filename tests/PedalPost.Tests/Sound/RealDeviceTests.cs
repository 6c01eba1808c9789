using PedalPost.Tests.Support;
using PedalPost.Engine.Audio;
using Xunit;

namespace PedalPost.Tests.Sound;

[Collection(GameCollection.Name)]
public class RealDeviceTests
{
    private static string AudioAsset(string relative) => Path.Combine(AppContext.BaseDirectory, "assets", "Project", "Audio", relative);

    /// <summary>
    /// Asking for output gives a working device whether or not the machine has a sound card; with
    /// one, the committed music streams and the effects decode and play.
    /// </summary>
    [Fact]
    public void Asking_for_output_always_gives_a_device_that_plays()
    {
        using var device = AudioDevice.Create(wantOutput: true, TestLog.Quiet());
        var music = device.LoadClipFile(AudioAsset("Music/loop.ogg"), streamed: true);
        var coin = device.LoadClipFile(AudioAsset("Sound/GetCoin.ogg"));
        var click = device.LoadClipFile(AudioAsset("UISounds/Impact1.wav"));
        Assert.Equal(40f, music.Length, 0.01f);

        var track = device.Play(music, volume: 0.01f, loop: true);
        var a = device.Play(coin, volume: 0.01f);
        var b = device.Play(coin, volume: 0.01f, pan: -1f);
        device.Play(click, volume: 0.01f);
        Assert.Equal(4, device.Voices.Count);

        for (var i = 0; i < 40; i++)
        {
            device.Update(1f / 60f);
            Thread.Sleep(device.IsSilent ? 0 : 16);
        }
        Assert.True(track.IsPlaying);
        Assert.True(a.IsStopped && b.IsStopped);
        track.Stop();
        Assert.Empty(device.Voices);
        Assert.Throws<AudioLoadException>(() => device.LoadClip("noise", new byte[64], streamed: true));
    }
}
