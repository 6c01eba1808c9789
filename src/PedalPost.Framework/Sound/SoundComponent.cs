using System.Numerics;
using PedalPost.Engine.Audio;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;
using PedalPost.Framework.Entity;
using PedalPost.Framework.Event;
using PedalPost.Framework.Resource;

namespace PedalPost.Framework.Sound;

/// <summary>
/// The sound manager: sound groups with mute and volume, each with a fixed number of agents. A play
/// request loads its asset through the resource manager (later frame; decoded sounds are cached),
/// takes an agent of its group and reports success or failure through the event pool. Fades and
/// 3D placement run on real time, so a paused game keeps its music.
/// </summary>
public sealed class SoundComponent : FrameworkComponent
{
    public const string MusicGroupName = "Music";
    public const string SoundGroupName = "Sound";
    public const string UISoundGroupName = "UISound";

    private sealed class PlaySoundInfo : IReference
    {
        public int SerialId;
        public string AssetName = "";
        public SoundGroup Group = null!;
        public readonly PlaySoundParams Params = new();
        public Node? BindingNode;
        public EntityLogic? BindingEntity;
        public Vector3? WorldPosition;
        public object? UserData;

        public void Clear()
        {
            SerialId = 0;
            AssetName = "";
            Group = null!;
            Params.Clear();
            BindingNode = null;
            BindingEntity = null;
            WorldPosition = null;
            UserData = null;
        }
    }

    private readonly List<SoundGroup> _groups = new();
    private readonly Dictionary<string, AudioClip> _decoded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _streamed = new(StringComparer.Ordinal);
    private readonly HashSet<int> _loading = new();
    private readonly HashSet<int> _loadingToRelease = new();
    private readonly LoadAssetCallbacks _loadCallbacks;
    private AudioDevice? _device;
    private int _serial;
    private long _stamp;

    public SoundComponent()
    {
        _loadCallbacks = new LoadAssetCallbacks(OnLoadSuccess, OnLoadFailure);
    }

    /// <summary>The node 3D sounds are heard from (the camera); without one every sound plays as 2D.</summary>
    public Node? Listener { get; set; }

    /// <summary>The scene's audio device (silent when the program gave the scene none).</summary>
    public AudioDevice Device => _device ??= Scene != null ? AudioSystem.For(Scene).Device : new SilentAudioDevice();

    public int SoundGroupCount => _groups.Count;
    public IReadOnlyList<SoundGroup> SoundGroups => _groups;

    protected override void OnAdded()
    {
        base.OnAdded();
        // music crossfades, so two tracks may sound at once for a moment
        AddSoundGroup(MusicGroupName, false, false, 1f, 2, streamAssets: true);
        AddSoundGroup(SoundGroupName, false, false, 1f, 16);
        AddSoundGroup(UISoundGroupName, false, false, 1f, 4);
    }

    public bool HasSoundGroup(string? soundGroupName) => GetSoundGroup(soundGroupName) != null;

    public SoundGroup? GetSoundGroup(string? soundGroupName)
    {
        if (string.IsNullOrEmpty(soundGroupName)) return null;
        foreach (var g in _groups)
        {
            if (g.Name == soundGroupName) return g;
        }
        return null;
    }

    /// <summary>Adds a group with its agents; false when the name is empty or taken.</summary>
    public bool AddSoundGroup(string soundGroupName, bool avoidBeingReplacedBySamePriority, bool mute, float volume, int soundAgentCount, bool streamAssets = false)
    {
        if (string.IsNullOrEmpty(soundGroupName) || HasSoundGroup(soundGroupName)) return false;
        var g = new SoundGroup(this, soundGroupName, streamAssets)
        {
            AvoidBeingReplacedBySamePriority = avoidBeingReplacedBySamePriority,
            Mute = mute,
            Volume = volume,
        };
        for (var i = 0; i < soundAgentCount; i++) g.AddSoundAgent();
        _groups.Add(g);
        return true;
    }

    public bool AddSoundGroup(string soundGroupName, int soundAgentCount) => AddSoundGroup(soundGroupName, false, false, 1f, soundAgentCount);

    public int PlaySound(string soundAssetName, string soundGroupName, int priority = 0, PlaySoundParams? playSoundParams = null, object? userData = null) =>
        PlaySound(soundAssetName, soundGroupName, priority, playSoundParams, null, null, null, userData);

    /// <summary>Plays a sound that follows the node (3D when the params give it a spatial blend).</summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, Node? bindingNode, object? userData) =>
        PlaySound(soundAssetName, soundGroupName, priority, playSoundParams, bindingNode, null, null, userData);

    /// <summary>Plays a sound that follows the entity while it is shown (3D when the params give it a spatial blend).</summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, EntityLogic? bindingEntity, object? userData) =>
        PlaySound(soundAssetName, soundGroupName, priority, playSoundParams, null, bindingEntity, null, userData);

    /// <summary>Plays a sound at a world point (3D when the params give it a spatial blend).</summary>
    public int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams, Vector3 worldPosition, object? userData) =>
        PlaySound(soundAssetName, soundGroupName, priority, playSoundParams, null, null, worldPosition, userData);

    /// <summary>
    /// Starts a play request and returns its serial id at once. The sound starts when its asset has
    /// loaded; a failure is reported by <see cref="PlaySoundFailureEventArgs"/>, never thrown.
    /// </summary>
    private int PlaySound(string soundAssetName, string soundGroupName, int priority, PlaySoundParams? playSoundParams,
        Node? bindingNode, EntityLogic? bindingEntity, Vector3? worldPosition, object? userData)
    {
        var serialId = ++_serial;
        try
        {
            var group = GetSoundGroup(soundGroupName);
            if (group == null)
            {
                Fail(serialId, soundAssetName, soundGroupName, PlaySoundErrorCode.SoundGroupNotExist, $"Sound group '{soundGroupName}' does not exist.", userData);
                return serialId;
            }
            if (group.SoundAgentCount == 0)
            {
                Fail(serialId, soundAssetName, soundGroupName, PlaySoundErrorCode.SoundGroupHasNoAgent, $"Sound group '{soundGroupName}' has no agent.", userData);
                return serialId;
            }
            if (string.IsNullOrEmpty(soundAssetName))
            {
                Fail(serialId, soundAssetName ?? "", soundGroupName, PlaySoundErrorCode.LoadAssetFailure, "No sound asset was named.", userData);
                return serialId;
            }

            var info = ReferencePool.Acquire<PlaySoundInfo>();
            info.SerialId = serialId;
            info.AssetName = soundAssetName;
            info.Group = group;
            if (playSoundParams != null) info.Params.CopyFrom(playSoundParams);
            info.BindingNode = bindingNode;
            info.BindingEntity = bindingEntity;
            info.WorldPosition = worldPosition;
            info.UserData = userData;

            var cache = group.StreamAssets ? _streamed : _decoded;
            if (cache.TryGetValue(soundAssetName, out var clip) && clip.IsLoaded)
            {
                Begin(info, clip);
                ReferencePool.Release(info);
                return serialId;
            }
            var resource = FrameworkRegistry.GetComponent<ResourceComponent>();
            if (resource == null)
            {
                ReferencePool.Release(info);
                // a coin landing while the scene shuts down has nothing left to play through: not a fault
                Fail(serialId, soundAssetName, soundGroupName, PlaySoundErrorCode.LoadAssetFailure, "There is no resource manager.", userData,
                    quiet: Node.Scene is null or { IsShutDown: true });
                return serialId;
            }
            _loading.Add(serialId);
            resource.LoadAsset(soundAssetName, priority, _loadCallbacks, info);
            return serialId;
        }
        finally
        {
            if (playSoundParams is { Referenced: true }) ReferencePool.Release(playSoundParams);
        }
    }

    public bool IsLoadingSound(int serialId) => _loading.Contains(serialId) && !_loadingToRelease.Contains(serialId);

    /// <summary>The agent playing the sound, or null when it is loading, over or unknown.</summary>
    public SoundAgent? GetSoundAgent(int serialId)
    {
        if (serialId == 0) return null;
        foreach (var g in _groups)
        {
            foreach (var a in g.SoundAgents)
            {
                if (a.SerialId == serialId) return a;
            }
        }
        return null;
    }

    /// <summary>Stops a playing or loading sound, fading out over the seconds given; false when unknown.</summary>
    public bool StopSound(int serialId, float fadeOutSeconds = 0f)
    {
        if (IsLoadingSound(serialId))
        {
            _loadingToRelease.Add(serialId);
            return true;
        }
        var agent = GetSoundAgent(serialId);
        if (agent == null) return false;
        agent.Stop(fadeOutSeconds);
        return true;
    }

    public void StopAllLoadedSounds(float fadeOutSeconds = 0f)
    {
        foreach (var g in _groups) g.StopAllLoadedSounds(fadeOutSeconds);
    }

    public void StopAllLoadingSounds()
    {
        foreach (var id in _loading) _loadingToRelease.Add(id);
    }

    public bool PauseSound(int serialId, float fadeOutSeconds = 0f)
    {
        var agent = GetSoundAgent(serialId);
        if (agent == null) return false;
        agent.Pause(fadeOutSeconds);
        return true;
    }

    public bool ResumeSound(int serialId, float fadeInSeconds = 0f)
    {
        var agent = GetSoundAgent(serialId);
        if (agent == null) return false;
        agent.Resume(fadeInSeconds);
        return true;
    }

    protected override void Update()
    {
        var dt = Clock.RealDeltaTime;
        var listener = Listener is { Destroyed: false } l ? l : null;
        for (var i = 0; i < _groups.Count; i++)
        {
            var agents = _groups[i].SoundAgents;
            for (var j = 0; j < agents.Count; j++) agents[j].Update(dt, listener);
        }
    }

    protected override void OnRemoved()
    {
        foreach (var g in _groups)
        {
            foreach (var a in g.SoundAgents) a.Reset();
        }
        base.OnRemoved();
    }

    private void OnLoadSuccess(string assetName, object asset, float duration, object? userData)
    {
        if (userData is not PlaySoundInfo info) return;
        try
        {
            _loading.Remove(info.SerialId);
            if (_loadingToRelease.Remove(info.SerialId)) return;

            var cache = info.Group.StreamAssets ? _streamed : _decoded;
            if (!cache.TryGetValue(assetName, out var clip) || !clip.IsLoaded)
            {
                if (asset is not TextAsset file)
                {
                    Fail(info.SerialId, assetName, info.Group.Name, PlaySoundErrorCode.SetSoundAssetFailure, $"Asset '{assetName}' is not a sound file.", info.UserData);
                    return;
                }
                try
                {
                    clip = Device.LoadClip(assetName, file.Bytes, info.Group.StreamAssets);
                }
                catch (AudioLoadException e)
                {
                    Fail(info.SerialId, assetName, info.Group.Name, PlaySoundErrorCode.SetSoundAssetFailure, e.Message, info.UserData);
                    return;
                }
                cache[assetName] = clip;
            }
            Begin(info, clip);
        }
        finally
        {
            ReferencePool.Release(info);
        }
    }

    private void OnLoadFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        if (userData is not PlaySoundInfo info) return;
        _loading.Remove(info.SerialId);
        if (!_loadingToRelease.Remove(info.SerialId))
        {
            Fail(info.SerialId, assetName, info.Group.Name, PlaySoundErrorCode.LoadAssetFailure, $"{status}: {errorMessage}", info.UserData);
        }
        ReferencePool.Release(info);
    }

    private void Begin(PlaySoundInfo info, AudioClip clip)
    {
        var agent = info.Group.TakeAgent(info.Params.Priority, out var error);
        if (agent == null)
        {
            // a busy group turning away a weaker sound is normal, so it is not an error line
            Fail(info.SerialId, info.AssetName, info.Group.Name, error, $"No agent of group '{info.Group.Name}' is free for '{info.AssetName}'.", info.UserData, quiet: true);
            return;
        }
        var listener = Listener is { Destroyed: false } l ? l : null;
        agent.Start(info.SerialId, info.AssetName, Device, clip, info.Params, info.BindingNode, info.BindingEntity, info.WorldPosition, info.UserData, ++_stamp, listener);
        info.Group.HoldIfPaused(agent);
        Raise(PlaySoundSuccessEventArgs.Create(info.SerialId, info.AssetName, info.Group.Name, clip.Length, info.UserData));
    }

    private void Fail(int serialId, string assetName, string groupName, PlaySoundErrorCode code, string message, object? userData, bool quiet = false)
    {
        if (!quiet)
        {
            Log.LogWarning($"Sound '{assetName}' ({groupName}) was not played: {message}");
            Trace.Error($"sound {assetName} not played: {code} {message}");
        }
        Raise(PlaySoundFailureEventArgs.Create(serialId, assetName, groupName, code, message, userData));
    }

    private void Raise(GameEventArgs e)
    {
        var events = FrameworkRegistry.GetComponent<EventComponent>();
        if (events != null) events.Fire(this, e);
        else ReferencePool.Release(e);
    }
}
