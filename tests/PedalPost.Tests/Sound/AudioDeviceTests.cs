/*
 * Tests the audio layer without a sound card: reading length and format from file headers, voice
 * state on the silent device, and refusal of bytes that are not a sound. `Wav` builds small valid
 * files in memory, and `WithDataSize` and `WithBlockAlign` damage single header fields of them for
 * the refusal cases. The silent device moves its voices only through `Update`, so the expected
 * positions follow from simple sums.
 */
using PedalPost.Engine.Audio;
using Xunit;

namespace PedalPost.Tests.Sound;

public class AudioDeviceTests
{
    private static string AudioAsset(string relative) => Path.Combine(AppContext.BaseDirectory, "assets", "Project", "Audio", relative);

    /// <summary>A mono 16-bit WAV of the given length (silence is enough for the header).</summary>
    internal static byte[] Wav(float seconds, int rate = 22050)
    {
        // One mono 16-bit frame takes 2 bytes: 0.5 s at 22050 Hz is 11025 frames, or 22050 bytes
        // of samples.
        var frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own 8-byte prefix, so it is the 44-byte header minus 8,
        // plus the samples. The patch helpers below rely on this fixed layout.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        w.Write(new byte[frames * 2]);
        w.Flush();
        return ms.ToArray();
    }

    [Theory]
    [InlineData("Music/loop.ogg", AudioFileType.Ogg, 2, 40.0)]
    [InlineData("Sound/Victory.ogg", AudioFileType.Ogg, 1, 2.0)]
    [InlineData("Sound/Impact1.ogg", AudioFileType.Ogg, 1, 0.14)]
    [InlineData("UISounds/GetCoin.wav", AudioFileType.Wav, 1, 0.45)]
    public void Header_gives_format_channels_and_length(string file, AudioFileType type, int channels, double seconds)
    {
        Assert.True(AudioInfo.TryRead(File.ReadAllBytes(AudioAsset(file)), out var info));
        Assert.Equal(type, info.FileType);
        Assert.Equal(channels, info.Channels);
        Assert.Equal(44100, info.SampleRate);
        Assert.Equal(seconds, info.Length, 0.01);
    }

    [Fact]
    public void Silent_device_keeps_voice_state_like_a_real_one()
    {
        using var device = new SilentAudioDevice();
        var clip = device.LoadClip("half", Wav(0.5f));
        Assert.Equal(0.5f, clip.Length, 0.001f);

        // Three voices share one 0.5 s clip but differ in volume, looping and rate, so the updates
        // below move them apart.
        var once = device.Play(clip, volume: 0.7f);
        var looped = device.Play(clip, loop: true);
        var fast = device.Play(clip, pitch: 2f);
        Assert.Equal(3, device.Voices.Count);
        Assert.Equal(0.7f, once.Volume);

        device.Update(0.3f);
        Assert.True(once.IsPlaying);
        Assert.Equal(0.3f, once.Time, 0.001f);
        Assert.True(fast.IsStopped); // twice the rate: 0.6 s of clip in 0.3 s

        once.Pause();
        device.Update(0.3f);
        Assert.True(once.IsPaused);
        Assert.Equal(0.3f, once.Time, 0.001f);
        // 0.6 s have passed on a 0.5 s clip, which leaves 0.1 s into the second round. Pausing
        // `once` did not hold this voice back.
        Assert.Equal(0.1f, looped.Time, 0.001f); // wrapped round

        once.Resume();
        device.Update(0.3f);
        // It resumes from 0.3 s, and another 0.3 s would reach 0.6 s, beyond the end of the clip.
        Assert.True(once.IsStopped);
        Assert.True(looped.IsPlaying);
        // Stopped voices leave the list, so the looping one remains.
        Assert.Single(device.Voices);

        // Unloading a clip also stops the voices still playing it, even a loop that would never
        // end by itself.
        device.UnloadClip(clip);
        Assert.True(looped.IsStopped);
        Assert.Empty(device.Voices);
    }

    /// <summary>
    /// The string is used both as the clip name and as the text expected in the error. `Wav(0.2f)`
    /// has 8820 sample bytes after its 44-byte header, so the cut at 30 falls inside the format
    /// chunk, and the one at 2000 leaves 1956 of them.
    /// </summary>
    public static TheoryData<string, byte[]> NotSounds => new()
    {
        { "empty", [] },
        { "text", "not a sound at all"u8.ToArray() },
        { "wav cut in the header", Wav(0.2f)[..30] },
        { "ogg without a vorbis header", [.. "OggS"u8, .. new byte[60]] },
        // the native decoder believes the data size and reads far past the end
        { "wav claiming 2 GB of samples", WithDataSize(Wav(0.2f), 0x7fffffff) },
        { "wav cut in its samples", Wav(0.2f)[..2000] },
        { "wav whose block size does not match its channels", WithBlockAlign(Wav(0.2f), 7) },
    };

    private static byte[] WithDataSize(byte[] wav, int size)
    {
        // The `data` tag sits at byte 36 and its size at byte 40. The array is changed in place
        // and returned.
        BitConverter.TryWriteBytes(wav.AsSpan(40, 4), size);
        return wav;
    }

    private static byte[] WithBlockAlign(byte[] wav, short align)
    {
        // Byte 32 holds the block size, which is 2 for mono 16-bit samples.
        BitConverter.TryWriteBytes(wav.AsSpan(32, 2), align);
        return wav;
    }

    [Theory]
    [MemberData(nameof(NotSounds))]
    public void Bytes_that_are_not_a_sound_are_refused(string what, byte[] bytes)
    {
        using var device = new SilentAudioDevice();
        var e = Assert.Throws<AudioLoadException>(() => device.LoadClip(what, bytes));
        Assert.Contains(what, e.Message);
        // A refused load must leave no half-registered clip in the device.
        Assert.Empty(device.Clips);
    }
}
