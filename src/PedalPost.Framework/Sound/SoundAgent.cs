/*
 * Plays one sound at a time on a voice from the audio device and keeps its volume and pan up to
 * date. Start fills the slot and starts the voice; SoundComponent then calls Update every frame
 * with real time, which advances the fade and lets Refresh pass freshly computed values to the
 * voice. Stop and Pause with a fade time only record what should happen at the end, and Update
 * carries it out. Reset empties the slot; a SerialId of 0 marks it as free.
 */
using System.Numerics;
using PedalPost.Engine.Audio;
using PedalPost.Engine.Scene;
using PedalPost.Framework.Entity;

namespace PedalPost.Framework.Sound;

/// <summary>
/// One playing slot of a sound group: the voice it drives, its own volume, fades and, for a 3D
/// sound, the node or point it sounds from.
/// </summary>
public sealed class SoundAgent
{
    /// <summary>
    /// What Update does when a fade reaches its target: None lets the sound play on, Stop frees the
    /// slot, Pause holds the voice.
    /// </summary>
    private enum FadeEnd { None, Stop, Pause }

    private AudioVoice? _voice;
    /// <summary>
    /// Factor from 0 to 1 that Compute multiplies into the volume, apart from VolumeInSoundGroup,
    /// so fading never overwrites the sound's own volume.
    /// </summary>
    private float _fade = 1f;
    private float _fadeFrom = 1f;
    private float _fadeTo = 1f;
    private float _fadeDuration;
    private float _fadeElapsed;
    private FadeEnd _fadeEnd;
    private bool _paused;

    internal SoundAgent(SoundGroup group)
    {
        SoundGroup = group;
    }

    public SoundGroup SoundGroup { get; }

    /// <summary>The serial id of the sound in this slot; 0 when the slot is free.</summary>
    public int SerialId { get; private set; }
    public string? SoundAssetName { get; private set; }
    public int Priority { get; private set; }
    public bool MuteInSoundGroup { get; set; }
    public float VolumeInSoundGroup { get; set; } = 1f;
    public float PanStereo { get; set; }
    public float SpatialBlend { get; set; }
    public float MaxDistance { get; set; } = PlaySoundParams.DefaultMaxDistance;

    /// <summary>A 3D sound follows this node while it lives.</summary>
    public Node? BindingNode { get; private set; }

    /// <summary>A 3D sound follows this entity while it stays shown as the same entity.</summary>
    public EntityLogic? BindingEntity { get; private set; }
    /// <summary>
    /// Id the entity had at the start. The same object can come back under another id, and Compute
    /// then stops following it.
    /// </summary>
    private int _bindingEntityId;

    /// <summary>Where a 3D sound is, last known.</summary>
    public Vector3 WorldPosition { get; private set; }
    public object? UserData { get; private set; }

    public bool IsFree => SerialId == 0;
    /// <summary>
    /// Stays true while a pause is still fading out, since _paused is set at the end of that fade.
    /// </summary>
    public bool IsPlaying => _voice is { IsPlaying: true } && !_paused;
    public bool IsPaused => _paused;

    /// <summary>Fading out towards a stop.</summary>
    public bool IsStopping => _fadeEnd == FadeEnd.Stop;
    public float Length => _voice?.Clip.Length ?? 0f;
    public float Time => _voice?.Time ?? 0f;

    /// <summary>The volume the voice plays at now, after group, mute, fade and distance.</summary>
    public float Volume { get; private set; }

    /// <summary>The pan the voice plays at now, -1 left to +1 right.</summary>
    public float Pan { get; private set; }

    public float Pitch
    {
        get => _voice?.Pitch ?? 1f;
        set { if (_voice != null) _voice.Pitch = value; }
    }

    public bool Loop
    {
        get => _voice?.Loop ?? false;
        set { if (_voice != null) _voice.Loop = value; }
    }

    internal long StartStamp { get; private set; }

    /// <summary>
    /// Expects a free slot, because _voice is replaced without stopping an earlier one. Values are
    /// copied out of p, which the sound manager clears for reuse after this call.
    /// </summary>
    internal void Start(int serialId, string assetName, AudioDevice device, AudioClip clip, PlaySoundParams p,
        Node? bindingNode, EntityLogic? bindingEntity, Vector3? worldPosition, object? userData, long stamp, Node? listener)
    {
        SerialId = serialId;
        SoundAssetName = assetName;
        Priority = p.Priority;
        MuteInSoundGroup = p.MuteInSoundGroup;
        VolumeInSoundGroup = Math.Clamp(p.VolumeInSoundGroup, 0f, 1f);
        PanStereo = Math.Clamp(p.PanStereo, -1f, 1f);
        SpatialBlend = Math.Clamp(p.SpatialBlend, 0f, 1f);
        MaxDistance = p.MaxDistance;
        BindingNode = bindingNode;
        BindingEntity = bindingEntity is { Available: true } ? bindingEntity : null;
        _bindingEntityId = BindingEntity?.Id ?? 0;
        // The first source present wins: entity, then node, then the given point, then the origin.
        WorldPosition = BindingEntity?.Node.Position ?? bindingNode?.Position ?? worldPosition ?? Vector3.Zero;
        UserData = userData;
        StartStamp = stamp;
        _paused = false;
        _fadeEnd = FadeEnd.None;
        if (p.FadeInSeconds > 0f)
        {
            BeginFade(0f, 1f, p.FadeInSeconds, FadeEnd.None);
        }
        else
        {
            _fade = _fadeTo = 1f;
            _fadeDuration = 0f;
        }
        // Runs after the fade is set up and before the voice exists, so a sound that fades in
        // starts at volume 0 with no loud first frame.
        Compute(listener, out var volume, out var pan);
        Volume = volume;
        Pan = pan;
        _voice = device.Play(clip, volume, p.Pitch, pan, p.Loop, p.Time);
    }

    internal void Stop(float fadeOutSeconds)
    {
        if (IsFree) return;
        // Update does not advance fades while paused, so a fade-out would never finish; a paused
        // sound is freed at once.
        if (fadeOutSeconds <= 0f || _paused)
        {
            Reset();
            return;
        }
        // Starts from the current factor: a stop during a fade-in that has reached 0.4 goes down
        // from 0.4 without a jump.
        BeginFade(_fade, 0f, fadeOutSeconds, FadeEnd.Stop);
    }

    internal void Pause(float fadeOutSeconds)
    {
        if (IsFree || _paused || _fadeEnd == FadeEnd.Stop) return;
        if (fadeOutSeconds <= 0f)
        {
            PauseNow();
            return;
        }
        BeginFade(_fade, 0f, fadeOutSeconds, FadeEnd.Pause);
    }

    internal void Resume(float fadeInSeconds)
    {
        if (IsFree || _fadeEnd == FadeEnd.Stop) return;
        // A pause still fading has not set _paused yet; dropping its end action keeps Update from
        // pausing the sound later.
        if (_fadeEnd == FadeEnd.Pause) _fadeEnd = FadeEnd.None;
        if (_paused)
        {
            _paused = false;
            _voice?.Resume();
        }
        if (fadeInSeconds > 0f) BeginFade(_fade, 1f, fadeInSeconds, FadeEnd.None);
        else _fade = _fadeTo = 1f;
    }

    private void PauseNow()
    {
        _paused = true;
        _fadeEnd = FadeEnd.None;
        _voice?.Pause();
    }

    private void BeginFade(float from, float to, float seconds, FadeEnd end)
    {
        _fade = _fadeFrom = from;
        _fadeTo = to;
        _fadeDuration = seconds;
        _fadeElapsed = 0f;
        _fadeEnd = end;
    }

    /// <summary>Frees the slot and stops its voice at once.</summary>
    internal void Reset()
    {
        _voice?.Stop();
        _voice = null;
        SerialId = 0;
        SoundAssetName = null;
        Priority = 0;
        MuteInSoundGroup = false;
        VolumeInSoundGroup = 1f;
        PanStereo = 0f;
        SpatialBlend = 0f;
        MaxDistance = PlaySoundParams.DefaultMaxDistance;
        BindingNode = null;
        BindingEntity = null;
        _bindingEntityId = 0;
        WorldPosition = Vector3.Zero;
        UserData = null;
        Volume = 0f;
        Pan = 0f;
        _paused = false;
        _fade = _fadeFrom = _fadeTo = 1f;
        _fadeDuration = _fadeElapsed = 0f;
        _fadeEnd = FadeEnd.None;
    }

    /// <summary>Per frame, on real time: fades, follows the bound node, applies volume and pan; frees the slot when the voice ended.</summary>
    internal void Update(float dt, Node? listener)
    {
        if (IsFree) return;
        // Checked before the pause test, so a slot whose voice has ended is freed even when
        // paused.
        if (_voice == null || _voice.IsStopped)
        {
            Reset();
            return;
        }
        if (_paused) return;
        if (_fadeDuration > 0f && _fadeElapsed < _fadeDuration)
        {
            // Capped so that a long frame cannot overshoot. Fading 1 to 0 over 0.5 s, 0.2 s in: 1
            // + (0 - 1) * 0.4 = 0.6.
            _fadeElapsed = Math.Min(_fadeElapsed + dt, _fadeDuration);
            _fade = _fadeFrom + (_fadeTo - _fadeFrom) * (_fadeElapsed / _fadeDuration);
            if (_fadeElapsed >= _fadeDuration)
            {
                _fade = _fadeTo;
                _fadeDuration = 0f;
                var end = _fadeEnd;
                _fadeEnd = FadeEnd.None;
                if (end == FadeEnd.Stop)
                {
                    Reset();
                    return;
                }
                // Goes on to Refresh, so the held voice also gets the final volume of 0.
                if (end == FadeEnd.Pause) PauseNow();
            }
        }
        Refresh(listener);
    }

    internal void Refresh(Node? listener)
    {
        if (_voice == null) return;
        Compute(listener, out var volume, out var pan);
        Volume = volume;
        Pan = pan;
        _voice.Volume = volume;
        _voice.Pan = pan;
    }

    private void Compute(Node? listener, out float volume, out float pan)
    {
        var group = SoundGroup;
        // For example, group 0.5, own volume 0.8 and fade 0.5 give 0.2.
        volume = group.Mute || MuteInSoundGroup ? 0f : group.Volume * VolumeInSoundGroup * _fade;
        pan = PanStereo;
        if (SpatialBlend <= 0f) return;
        // a hidden entity's object goes back to the pool for another use: stay where it was last
        if (BindingEntity != null)
        {
            if (BindingEntity.Available && BindingEntity.Id == _bindingEntityId && !BindingEntity.Destroyed) WorldPosition = BindingEntity.Node.Position;
        }
        else if (BindingNode is { Destroyed: false } node)
        {
            WorldPosition = node.Position;
        }
        // Without a listener the sound keeps its plain 2D volume and pan.
        if (listener == null || listener.Destroyed) return;

        var offset = WorldPosition - listener.Position;
        var distance = offset.Length();
        var attenuation = 1f;
        if (MaxDistance > 0f)
        {
            // Squared falloff: at distance 50 of 100, t is 0.5 and attenuation 0.25. With a
            // SpatialBlend of 0.5 the volume is then multiplied by 0.625.
            var t = Math.Clamp(1f - distance / MaxDistance, 0f, 1f);
            attenuation = t * t;
        }
        // Very near the listener there is no usable direction, and dividing by the distance could
        // give NaN, so the sound is centred.
        var spatialPan = distance > 1e-4f ? Math.Clamp(Vector3.Dot(offset / distance, listener.Right), -1f, 1f) : 0f;
        volume *= 1f + (attenuation - 1f) * SpatialBlend;
        pan += (spatialPan - pan) * SpatialBlend;
    }
}
