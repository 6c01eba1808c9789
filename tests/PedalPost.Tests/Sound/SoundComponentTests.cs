/*
 * Plays sounds through the sound manager of a headless game and checks the events, agents and
 * device voices that result. The usual path is to build a SoundRig, ask for a sound, step frames
 * with Run and then read the rig's Played and Failed lists, since loading and its events complete
 * in later frames and not inside the call. The rig sets process-wide game state, so the class sits
 * in the shared game collection and disposes its rigs.
 */
using PedalPost.Tests.Support;
using System.Numerics;
using PedalPost.Engine.Audio;
using PedalPost.Framework.Sound;
using Xunit;

namespace PedalPost.Tests.Sound;

[Collection(GameCollection.Name)]
public class SoundComponentTests
{
    private const string Victory = "Assets/Project/Audio/Sound/Victory.ogg";

    /// <summary>
    /// The first two rows fail on the file, one absent and one whose path climbs out of Assets; the
    /// third names a good file so that only the group can be at fault.
    /// </summary>
    [Theory]
    [InlineData("Assets/Project/Audio/Sound/NoSuchSound.ogg", "Sound", PlaySoundErrorCode.LoadAssetFailure)]
    [InlineData("Assets/../../outside.ogg", "Sound", PlaySoundErrorCode.LoadAssetFailure)]
    [InlineData("Assets/Project/Audio/Sound/Victory.ogg", "NoSuchGroup", PlaySoundErrorCode.SoundGroupNotExist)]
    public void A_sound_that_cannot_play_reports_failure_and_the_game_goes_on(string asset, string group, PlaySoundErrorCode code)
    {
        using var rig = new SoundRig();
        var id = rig.Sound.PlaySound(asset, group);
        rig.Run(0.1f);

        // Comparing the whole list proves a single failure event, carrying the id that PlaySound
        // handed out.
        Assert.Equal([(id, asset, code)], rig.Failed);
        Assert.Empty(rig.Played);
        Assert.Null(rig.Sound.GetSoundAgent(id));
        Assert.False(rig.Sound.IsLoadingSound(id));
        Assert.Contains(rig.Game.TraceOf("error"), l => l.Contains(asset));
    }

    [Fact]
    public void A_file_that_is_not_a_sound_reports_failure()
    {
        using var rig = new SoundRig();
        var file = PedalPost.Framework.Resource.ResourceComponent.ResolveFile("Assets/Project/Audio/Sound/broken-for-test.ogg")!;
        // The bytes open with the Ogg page mark but hold no valid page, so the file is found and
        // fails at decoding: SetSoundAssetFailure, not LoadAssetFailure. It lies in the real asset
        // folder, hence the delete in the finally block.
        File.WriteAllBytes(file, "OggS but nothing else"u8.ToArray());
        try
        {
            var broken = rig.Sound.PlaySound("Assets/Project/Audio/Sound/broken-for-test.ogg", "Sound");
            rig.Run(0.1f);
            Assert.Equal([(broken, "Assets/Project/Audio/Sound/broken-for-test.ogg", PlaySoundErrorCode.SetSoundAssetFailure)], rig.Failed);
            Assert.Empty(rig.Sound.Device.Clips);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_sound_plays_a_frame_after_its_load_and_stops_with_a_fade()
    {
        using var rig = new SoundRig();
        var p = PlaySoundParams.Create();
        // Looping keeps the clip's own end from removing the voice, so only the stop below can.
        p.Loop = true;
        var id = rig.Sound.PlaySound(Victory, "Sound", 30, p);
        Assert.True(rig.Sound.IsLoadingSound(id));
        Assert.Null(rig.Sound.GetSoundAgent(id));

        rig.Run(0.05f);
        var agent = rig.Sound.GetSoundAgent(id);
        Assert.NotNull(agent);
        Assert.True(agent.IsPlaying);
        Assert.Equal(1f, agent.Volume);
        Assert.Equal([(id, Victory, "Sound")], rig.Played);
        var voice = Assert.Single(rig.Sound.Device.Voices);

        Assert.True(rig.Sound.StopSound(id, 1f));
        // 30 of the fade's 60 frames pass here, so the volume is near 0.5; the range allows three
        // frames either way.
        rig.Run(0.5f);
        Assert.True(agent.IsStopping);
        Assert.InRange(agent.Volume, 0.45f, 0.55f);
        Assert.InRange(voice.Volume, 0.45f, 0.55f);

        // 33 more frames make 63, past the end of the one-second fade, so agent and voice are gone
        // and a second stop finds nothing.
        rig.Run(0.55f);
        Assert.Null(rig.Sound.GetSoundAgent(id));
        Assert.True(voice.IsStopped);
        Assert.Empty(rig.Sound.Device.Voices);
        Assert.False(rig.Sound.StopSound(id));
    }

    [Fact]
    public void A_sound_stopped_while_loading_never_starts()
    {
        using var rig = new SoundRig();
        var id = rig.Sound.PlaySound(Victory, "Sound");
        // Stopping a sound that is still loading returns true, yet raises neither a success nor a
        // failure event.
        Assert.True(rig.Sound.StopSound(id));
        rig.Run(0.1f);
        Assert.Empty(rig.Played);
        Assert.Empty(rig.Failed);
        Assert.Empty(rig.Sound.Device.Voices);
    }

    [Fact]
    public void A_muted_group_plays_silently_and_a_full_group_turns_away_weaker_sounds()
    {
        using var rig = new SoundRig();
        // With one agent, a later sound has to win the first one's place, and equal priority does
        // not win here.
        rig.Sound.AddSoundGroup("Tiny", avoidBeingReplacedBySamePriority: true, mute: false, volume: 0.5f, soundAgentCount: 1);
        var group = rig.Sound.GetSoundGroup("Tiny")!;

        var first = rig.Sound.PlaySound(Victory, "Tiny");
        rig.Run(0.05f);
        Assert.Equal(0.5f, rig.Sound.GetSoundAgent(first)!.Volume);
        group.Mute = true;
        // No frame is stepped after the mute, so it must reach the voice at once.
        Assert.Equal(0f, rig.Sound.Device.Voices[0].Volume);

        var same = PlaySoundParams.Create();
        var second = rig.Sound.PlaySound(Victory, "Tiny", 0, same);
        rig.Run(0.05f);
        Assert.Equal([(second, Victory, PlaySoundErrorCode.IgnoredDueToLowPriority)], rig.Failed);

        var higher = PlaySoundParams.Create();
        higher.Priority = 5;
        var third = rig.Sound.PlaySound(Victory, "Tiny", 0, higher);
        rig.Run(0.05f);
        Assert.Null(rig.Sound.GetSoundAgent(first));
        Assert.NotNull(rig.Sound.GetSoundAgent(third));
        Assert.Single(rig.Sound.Device.Voices);
    }

    [Fact]
    public void A_bound_3D_sound_follows_its_node_relative_to_the_listener()
    {
        using var rig = new SoundRig();
        var listener = rig.Game.Scene.CreateNode("Listener");
        rig.Sound.Listener = listener;
        var car = rig.Game.Scene.CreateNode("Car");
        car.Position = new Vector3(10f, 0f, 0f);

        var p = PlaySoundParams.Create();
        p.SpatialBlend = 1f;
        // At 10 units this gives (1 - 10/20) squared, 0.25; the car at 30 units is out of range
        // and gets 0.
        p.MaxDistance = 20f;
        p.Loop = true;
        var id = rig.Sound.PlaySound(Victory, "Sound", 30, p, car, null);
        rig.Run(0.05f);
        var agent = rig.Sound.GetSoundAgent(id)!;
        Assert.InRange(agent.Volume, 0.24f, 0.26f); // half the distance, squared roll-off
        Assert.InRange(agent.Pan, 0.99f, 1f);       // +x is the listener's right

        car.Position = new Vector3(0f, 0f, -30f);
        rig.Run(1f / 60f);
        Assert.Equal(0f, agent.Volume);
        car.Position = new Vector3(-5f, 0f, 0f);
        rig.Run(1f / 60f);
        Assert.InRange(agent.Pan, -1f, -0.99f);
        Assert.Equal(agent.Pan, rig.Sound.Device.Voices[0].Pan);

        // the listener turning round swaps the sides
        listener.EulerAngles = new Vector3(0f, 180f, 0f);
        rig.Run(1f / 60f);
        Assert.InRange(agent.Pan, 0.99f, 1f);
    }

    [Fact]
    public void Without_a_device_from_the_program_the_scene_gets_a_silent_one()
    {
        using var rig = new SoundRig();
        Assert.IsType<SilentAudioDevice>(rig.Sound.Device);
        // Voices counted on the manager's device mean something only if the scene's audio system
        // uses the same object.
        Assert.Same(rig.Sound.Device, rig.Game.Scene.GetSystem<AudioSystem>()!.Device);
    }
}
