using Brivane.Common;
using Brivane.Definition;
using Brivane.Utils;
using PedalPost.Engine.Time;
using PedalPost.Framework;
using PedalPost.Framework.Entity;
using PedalPost.Framework.Setting;
using PedalPost.Framework.Sound;

namespace Brivane.Audio;

/// <summary>
/// The game's sounds by short name: the asset path, group, priority and play parameters of each
/// kind, the one music track that may play at a time, and each group's mute flag and volume kept in
/// the settings store.
/// </summary>
public static class SoundExtension
{
    public const float FadeVolumeDuration = 1.0f;

    private const string MusicGroup = "Music";
    private const string SoundGroup = "Sound";
    private const string UISoundGroup = "UISound";
    private const int MusicPriorityInGroup = 64;
    private const int MaxPendingImpacts = 10;
    private const float ImpactDelay = 0.4f;

    private static int? s_MusicSerialId;
    private static int _impactCount;

    // the state above belongs to one sound manager; a new scene (tests, restarts) starts clean
    private static SoundComponent? s_owner;

    /// <summary>The serial id of the music that plays now, if any.</summary>
    public static int? MusicSerialId => s_MusicSerialId;

    /// <summary>Impact sounds waiting for their delay.</summary>
    public static int PendingImpactCount => _impactCount;

    public static int? PlayMusic(this SoundComponent soundComponent, string musicAssetName, object? userData = null) =>
        PlayMusic(soundComponent, musicAssetName, true, userData);

    /// <summary>Fades the current track out while the new one fades in; returns the new track's serial id.</summary>
    public static int? PlayMusic(this SoundComponent soundComponent, string musicAssetName, bool isLoop, object? userData = null)
    {
        Own(soundComponent);
        StopMusic(soundComponent);
        var p = PlaySoundParams.Create();
        p.Priority = MusicPriorityInGroup;
        p.Loop = isLoop;
        p.VolumeInSoundGroup = 1f;
        p.FadeInSeconds = FadeVolumeDuration;
        p.SpatialBlend = 0f;
        s_MusicSerialId = soundComponent.PlaySound(AssetUtil.GetMusicAsset(musicAssetName), MusicGroup, Constant.AssetPriority.MusicAsset, p, userData);
        return s_MusicSerialId;
    }

    public static void StopMusic(this SoundComponent soundComponent)
    {
        Own(soundComponent);
        if (!s_MusicSerialId.HasValue) return;
        soundComponent.StopSound(s_MusicSerialId.Value, FadeVolumeDuration);
        s_MusicSerialId = null;
    }

    public static void StopSound(this SoundComponent soundComponent, int? serialId)
    {
        if (serialId.HasValue) soundComponent.StopSound(serialId.Value);
    }

    /// <summary>A sound effect; bound to a live entity it follows that entity.</summary>
    public static int? PlaySound(this SoundComponent soundComponent, string soundAssetName, bool loop = false, EntityLogic? bindingEntity = null, object? userData = null) =>
        PlaySoundWith(soundComponent, soundAssetName, 1f, loop, bindingEntity, userData);

    /// <summary>A sound effect at the given pitch; this variant does not pass user data on.</summary>
    public static int? PlaySound(this SoundComponent soundComponent, string soundAssetName, float pitch, bool loop = false, EntityLogic? bindingEntity = null, object? userData = null) =>
        PlaySoundWith(soundComponent, soundAssetName, pitch, loop, bindingEntity, null);

    private static int PlaySoundWith(SoundComponent soundComponent, string soundAssetName, float pitch, bool loop, EntityLogic? bindingEntity, object? userData)
    {
        var p = PlaySoundParams.Create();
        p.Priority = 0;
        p.Loop = loop;
        p.VolumeInSoundGroup = 1f;
        p.SpatialBlend = 0f;
        p.Pitch = pitch;
        var path = AssetUtil.GetSoundAsset(soundAssetName);
        return bindingEntity is { Available: true, Destroyed: false }
            ? soundComponent.PlaySound(path, SoundGroup, Constant.AssetPriority.SoundAsset, p, bindingEntity, userData)
            : soundComponent.PlaySound(path, SoundGroup, Constant.AssetPriority.SoundAsset, p, userData);
    }

    public static int? PlayUISound(this SoundComponent soundComponent, string soundAssetName, object? userData = null)
    {
        var p = PlaySoundParams.Create();
        p.Priority = 0;
        p.Loop = false;
        p.VolumeInSoundGroup = 1f;
        p.SpatialBlend = 0f;
        return soundComponent.PlaySound(AssetUtil.GetUISoundAsset(soundAssetName), UISoundGroup, Constant.AssetPriority.UISoundAsset, p, userData);
    }

    /// <summary>After 0.4 s of real time one of "Impact1" … "Impact9"; at most ten wait at once, more are dropped.</summary>
    public static void PlaySoundWithImpact(this SoundComponent soundComponent)
    {
        Own(soundComponent);
        if (_impactCount >= MaxPendingImpacts) return;
        if (!MainThreadDispatcher.Exists())
        {
            PlayImpact(soundComponent);
            return;
        }
        _impactCount++;
        var due = GameEntry.GameScene.Clock.RealTime + ImpactDelay;
        MainThreadDispatcher.Instance().Enqueue(ImpactAfterDelay(soundComponent, due));
    }

    private static System.Collections.IEnumerator ImpactAfterDelay(SoundComponent soundComponent, double due)
    {
        while (GameEntry.GameScene.Clock.RealTime + 1e-6 < due) yield return null;
        if (s_owner != soundComponent) yield break;
        PlayImpact(soundComponent);
        _impactCount--;
    }

    private static void PlayImpact(SoundComponent soundComponent) =>
        PlaySound(soundComponent, string.Format("Impact{0}", LaunchOptions.Current.Random.Next(1, 10)));

    /// <summary>True for an empty name or a group that does not exist.</summary>
    public static bool IsMuted(this SoundComponent soundComponent, string? soundGroupName)
    {
        var group = soundComponent.GetSoundGroup(soundGroupName);
        return group == null || group.Mute;
    }

    /// <summary>Sets the group's mute flag, stores it under "Setting.{group}Muted" and saves the store.</summary>
    public static void Mute(this SoundComponent soundComponent, string? soundGroupName, bool mute)
    {
        var group = soundComponent.GetSoundGroup(soundGroupName);
        if (group == null) return;
        group.Mute = mute;
        var setting = Settings();
        if (setting == null) return;
        setting.SetBool(string.Format(Constant.Setting.SoundGroupMuted, group.Name), mute);
        setting.Save();
    }

    /// <summary>0 for an empty name or a group that does not exist.</summary>
    public static float GetVolume(this SoundComponent soundComponent, string? soundGroupName) =>
        soundComponent.GetSoundGroup(soundGroupName)?.Volume ?? 0f;

    /// <summary>Sets the group's volume, stores it under "Setting.{group}Volume" and saves the store.</summary>
    public static void SetVolume(this SoundComponent soundComponent, string? soundGroupName, float volume)
    {
        var group = soundComponent.GetSoundGroup(soundGroupName);
        if (group == null) return;
        group.Volume = volume;
        var setting = Settings();
        if (setting == null) return;
        setting.SetFloat(string.Format(Constant.Setting.SoundGroupVolume, group.Name), volume);
        setting.Save();
    }

    /// <summary>The clicks, coins and phone sounds follow the sound switch; the switch's key is the one stored.</summary>
    public static void MuteUISounds(this SoundComponent soundComponent, bool mute)
    {
        var group = soundComponent.GetSoundGroup(UISoundGroup);
        if (group != null) group.Mute = mute;
    }

    /// <summary>
    /// The launch's sound settings: music muted per "Setting.MusicMuted" (false) at "Setting.MusicVolume"
    /// (0.8), sounds muted per "Setting.SoundMuted" (false) at "Setting.SoundVolume" (1.0). The UI-sound
    /// group keeps the sound manager's own volume and is muted with the sounds.
    /// </summary>
    public static void ApplyStoredSettings(this SoundComponent soundComponent, SettingComponent setting)
    {
        var musicMuted = setting.GetBool(string.Format(Constant.Setting.SoundGroupMuted, MusicGroup), false);
        soundComponent.GetSoundGroup(MusicGroup)?.Mute = musicMuted;
        Mute(soundComponent, MusicGroup, musicMuted);
        SetVolume(soundComponent, MusicGroup, setting.GetFloat(string.Format(Constant.Setting.SoundGroupVolume, MusicGroup), 0.8f));
        var soundMuted = setting.GetBool(string.Format(Constant.Setting.SoundGroupMuted, SoundGroup), false);
        Mute(soundComponent, SoundGroup, soundMuted);
        MuteUISounds(soundComponent, soundMuted);
        SetVolume(soundComponent, SoundGroup, setting.GetFloat(string.Format(Constant.Setting.SoundGroupVolume, SoundGroup), 1.0f));
        // the settings' sound slider moves the buttons' clicks too; untouched, they keep their own volume
        if (setting.HasSetting(string.Format(Constant.Setting.SoundGroupVolume, UISoundGroup)))
            SetVolume(soundComponent, UISoundGroup, setting.GetFloat(string.Format(Constant.Setting.SoundGroupVolume, UISoundGroup), 1.0f));
    }

    // the registry holds the running scene's store even before GameEntry has been filled
    private static SettingComponent? Settings() =>
        FrameworkRegistry.GetComponent<SettingComponent>() ?? (SettingComponent?)GameEntry.Setting;

    private static void Own(SoundComponent soundComponent)
    {
        if (s_owner == soundComponent) return;
        s_owner = soundComponent;
        s_MusicSerialId = null;
        _impactCount = 0;
    }
}

