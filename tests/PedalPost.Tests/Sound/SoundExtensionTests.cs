/*
 * Checks the game's shorthand for sound: group mute and volume kept in the settings, short names
 * turned into an asset path and group, music that crossfades, and a delayed, limited burst of
 * impact sounds. The music id and the pending impact count are static, so they belong to the
 * process and not to one rig, and the classes run in the shared game collection. Most tests go
 * through SoundRig, which stops the game before its first ride; the shutdown test boots
 * GameHarness itself because it needs the ride to have begun.
 */
using Brivane;
using Brivane.Audio;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Sound;

[Collection(GameCollection.Name)]
public class SoundExtensionTests
{
    [Theory]
    [InlineData("Music")]
    [InlineData("Sound")]
    [InlineData("UISound")]
    public void Mute_and_volume_change_the_group_and_are_stored_under_its_keys(string group)
    {
        using var rig = new SoundRig();
        rig.Sound.Mute(group, true);
        rig.Sound.SetVolume(group, 0.3f);

        Assert.True(rig.Sound.IsMuted(group));
        Assert.Equal(0.3f, rig.Sound.GetVolume(group));
        // The group's name is part of the key: Music is stored under Setting.MusicMuted and
        // Setting.MusicVolume.
        Assert.True(GameEntry.Setting.GetBool($"Setting.{group}Muted"));
        Assert.Equal(0.3f, GameEntry.Setting.GetFloat($"Setting.{group}Volume"));

        rig.Sound.Mute(group, false);
        Assert.False(rig.Sound.IsMuted(group));
        // The fallback is true, so reading false proves that the unmute was stored and the key is
        // not merely absent.
        Assert.False(GameEntry.Setting.GetBool($"Setting.{group}Muted", true));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("Voice")]
    public void A_missing_or_empty_group_is_ignored(string? group)
    {
        using var rig = new SoundRig();
        // Counted before the calls, so that a stray key written for a group that does not exist
        // would show.
        var before = GameEntry.Setting.Count;
        rig.Sound.Mute(group, false);
        rig.Sound.SetVolume(group, 0.5f);

        // A missing group reads as muted at volume 0, even though the calls above asked for
        // unmuted and 0.5.
        Assert.True(rig.Sound.IsMuted(group));
        Assert.Equal(0f, rig.Sound.GetVolume(group));
        Assert.Equal(before, GameEntry.Setting.Count);
    }

    [Fact]
    public void A_first_launch_plays_music_at_0_8_and_sounds_at_full_volume()
    {
        using var rig = new SoundRig();
        rig.Run(0.1f); // the launch applies the stored sound settings
        Assert.Equal(0.8f, rig.Sound.GetVolume("Music"));
        Assert.Equal(1f, rig.Sound.GetVolume("Sound"));
        Assert.False(rig.Sound.IsMuted("Music"));
        Assert.False(rig.Sound.IsMuted("Sound"));

        var id = rig.Sound.PlayMusic("loop");
        // 66 frames outlast the one-second fade-in, so the agent has reached the group's 0.8.
        rig.Run(1.1f);
        Assert.Equal(0.8f, rig.Sound.GetSoundAgent(id!.Value)!.Volume, 0.001f);
    }

    [Fact]
    public void A_muted_sound_group_stays_muted_after_a_restart()
    {
        // The folder is made here because a harness deletes only a folder it created itself; this
        // one has to outlive the first rig.
        var dir = TempFolder.Create();
        try
        {
            // The block shuts the first game down before the second boots, since both use the same
            // static entry and data folder.
            using (var first = new SoundRig(dir))
            {
                first.Run(0.1f);
                first.Sound.Mute("Sound", true);
                first.Sound.SetVolume("Music", 0.5f);
            }
            using var second = new SoundRig(dir);
            second.Run(0.1f); // the launch reads the store back
            Assert.True(second.Sound.IsMuted("Sound"));
            Assert.False(second.Sound.IsMuted("Music"));
            Assert.Equal(0.5f, second.Sound.GetVolume("Music"));
            Assert.True(GameEntry.Setting.GetBool("Setting.SoundMuted"));
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    /// <summary>
    /// Each row holds the kind of call, the expected path and the expected group. UI sounds differ
    /// from the others in being .wav files, and their folder is UISounds while the group is
    /// UISound.
    /// </summary>
    public static TheoryData<string, string, string> Kinds => new()
    {
        { "music", "Assets/Project/Audio/Music/loop.ogg", "Music" },
        { "sound", "Assets/Project/Audio/Sound/crash-sound.ogg", "Sound" },
        { "pitched", "Assets/Project/Audio/Sound/shortHonk.ogg", "Sound" },
        { "ui", "Assets/Project/Audio/UISounds/Impact1.wav", "UISound" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Short_names_play_from_their_kind_of_path_and_group(string kind, string path, string group)
    {
        using var rig = new SoundRig();
        var name = Path.GetFileNameWithoutExtension(path);
        var id = kind switch
        {
            "music" => rig.Sound.PlayMusic(name, false),
            "sound" => rig.Sound.PlaySound(name),
            "pitched" => rig.Sound.PlaySound(name, 1.5f),
            _ => rig.Sound.PlayUISound(name),
        };
        rig.Run(0.05f);

        Assert.Equal([(id!.Value, path, group)], rig.Played);
        var agent = rig.Sound.GetSoundAgent(id.Value)!;
        // Music plays at priority 64 and the rest at 0, so an ordinary sound does not outrank it.
        Assert.Equal(kind == "music" ? 64 : 0, agent.Priority);
        Assert.Equal(kind == "pitched" ? 1.5f : 1f, agent.Pitch);
        // Holds for music only because the call above passes false; by default it loops, as the
        // crossfade test shows.
        Assert.False(agent.Loop);
    }

    [Theory]
    [InlineData("loop", true)]
    [InlineData("Victory", false)]
    [InlineData("PopupAppear", false)]
    [InlineData("GetCoin", false)]
    [InlineData("Impact1", false)]
    [InlineData("Impact9", false)]
    [InlineData("crash-sound", false)]
    [InlineData("shortHonk", false)]
    [InlineData("GaspA", false)]
    [InlineData("GaspB", false)]
    public void Every_sound_the_game_names_is_there(string name, bool music)
    {
        using var rig = new SoundRig();
        var id = music ? rig.Sound.PlayMusic(name) : rig.Sound.PlaySound(name);
        rig.Run(0.05f);
        Assert.Empty(rig.Failed);
        // The length bounds also catch a file that loads but is empty or far too long.
        Assert.InRange(rig.Sound.GetSoundAgent(id!.Value)!.Length, 0.1f, 60f);
    }

    [Fact]
    public void Playing_music_twice_leaves_only_the_second_track_after_one_second()
    {
        using var rig = new SoundRig();
        // Volumes below are divided by the group's own volume, so the fade can be read as a share
        // from 0 to 1.
        var full = rig.Sound.GetVolume("Music");
        var first = rig.Sound.PlayMusic("loop");
        rig.Run(1.2f);
        Assert.Equal(full, rig.Sound.GetSoundAgent(first!.Value)!.Volume);

        var second = rig.Sound.PlayMusic("loop");
        Assert.Equal(second, SoundExtension.MusicSerialId);
        // Halfway through the one-second fade the old track is near 0.5 on its way down and the
        // new one near 0.5 on its way up.
        rig.Run(0.5f);
        var a = rig.Sound.GetSoundAgent(first.Value)!;
        var b = rig.Sound.GetSoundAgent(second!.Value)!;
        Assert.InRange(a.Volume / full, 0.4f, 0.6f); // crossfading
        Assert.InRange(b.Volume / full, 0.4f, 0.6f);

        // 30 and 33 frames make 63, a little past the 60 of the fade, which leaves room for the
        // second track's loading.
        rig.Run(0.55f);
        Assert.Null(rig.Sound.GetSoundAgent(first.Value));
        Assert.Equal(full, rig.Sound.GetSoundAgent(second.Value)!.Volume);
        Assert.Single(rig.Sound.Device.Voices);
        Assert.True(rig.Sound.GetSoundAgent(second.Value)!.Loop);

        // The id is forgotten at once, while the voice still needs its second to fade out.
        rig.Sound.StopMusic();
        Assert.Null(SoundExtension.MusicSerialId);
        rig.Run(1.05f);
        Assert.Empty(rig.Sound.Device.Voices);
    }

    [Fact]
    public void Eleven_impacts_at_once_give_ten_impact_sounds_after_the_delay()
    {
        using var rig = new SoundRig();
        // The eleventh request is dropped without an error: at most ten may be pending.
        for (var i = 0; i < 11; i++) rig.Sound.PlaySoundWithImpact();
        Assert.Equal(10, SoundExtension.PendingImpactCount);

        // Nothing has played after 21 frames and all ten have after 30, so the delay plus loading
        // ends between 0.35 s and 0.5 s.
        rig.Run(0.35f);
        Assert.Empty(rig.Played);
        rig.Run(0.15f);
        Assert.Equal(10, rig.Played.Count);
        Assert.All(rig.Played, p => Assert.Matches(@"^Assets/Project/Audio/Sound/Impact[1-9]\.ogg$", p.asset));
        Assert.Equal(0, SoundExtension.PendingImpactCount);
        Assert.Empty(rig.Failed);

        // once they have played, new ones are accepted again
        rig.Sound.PlaySoundWithImpact();
        Assert.Equal(1, SoundExtension.PendingImpactCount);
    }
}

[Collection(GameCollection.Name)]
public class SoundAtShutdownTests
{
    [Fact]
    public void A_coin_sound_asked_for_while_the_scene_shuts_down_writes_no_error_line()
    {
        var h = new PedalPost.Tests.Support.GameHarness(play: true);
        h.StepUntil(() => Brivane.GameEntry.Procedure?.CurrentProcedure is Brivane.Procedure.ProcedureGaming, 6000, "riding");
        // Fetched while the game is still running, so the call below reaches the component of a
        // scene that has shut down.
        var sound = Brivane.GameEntry.Sound;
        var lines = new List<string>();
        h.Scene.Shutdown();
        // Replaces the harness's own listener only after the shutdown, so lines written by that
        // shutdown are not judged.
        h.Scene.Trace.Listener = lines.Add;
        try
        {
            Brivane.Audio.SoundExtension.PlayUISound(sound, "GetCoin");
        }
        finally
        {
            h.Dispose();
        }
        // The kind is the second word of a trace line, hence the spaces around it.
        Xunit.Assert.DoesNotContain(lines, l => l.Contains(" error "));
    }
}
