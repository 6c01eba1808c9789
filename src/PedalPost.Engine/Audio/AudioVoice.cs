namespace PedalPost.Engine.Audio;

public enum VoiceState { Playing, Paused, Stopped }

/// <summary>
/// One playing instance of a clip. Volume, pitch and pan apply at once; a stopped voice is finished
/// for good (play the clip again for a new voice).
/// </summary>
public sealed class AudioVoice
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _pan;
    private bool _loop;

    internal AudioVoice(AudioDevice device, AudioClip clip)
    {
        Device = device;
        Clip = clip;
    }

    internal AudioDevice Device { get; }
    internal object? Native { get; set; }

    public AudioClip Clip { get; }
    public VoiceState State { get; internal set; } = VoiceState.Playing;
    public bool IsPlaying => State == VoiceState.Playing;
    public bool IsPaused => State == VoiceState.Paused;
    public bool IsStopped => State == VoiceState.Stopped;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }

    /// <summary>0 (silent) to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            if (State != VoiceState.Stopped) Device.ApplyVolume(this);
        }
    }

    /// <summary>Playback rate; 1 is the recorded pitch.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.05f, 4f);
            if (v == _pitch) return;
            _pitch = v;
            if (State != VoiceState.Stopped) Device.ApplyPitch(this);
        }
    }

    /// <summary>-1 full left, 0 centre, +1 full right.</summary>
    public float Pan
    {
        get => _pan;
        set
        {
            var v = Math.Clamp(float.IsNaN(value) ? 0f : value, -1f, 1f);
            if (v == _pan) return;
            _pan = v;
            if (State != VoiceState.Stopped) Device.ApplyPan(this);
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (value == _loop) return;
            _loop = value;
            if (State != VoiceState.Stopped) Device.ApplyLoop(this);
        }
    }

    internal void InitSettings(float volume, float pitch, float pan, bool loop)
    {
        _volume = Math.Clamp(volume, 0f, 1f);
        _pitch = Math.Clamp(pitch, 0.05f, 4f);
        _pan = Math.Clamp(pan, -1f, 1f);
        _loop = loop;
    }

    public void Stop() => Device.StopVoice(this);

    public void Pause()
    {
        if (State != VoiceState.Playing) return;
        State = VoiceState.Paused;
        Device.PauseVoice(this);
    }

    public void Resume()
    {
        if (State != VoiceState.Paused) return;
        State = VoiceState.Playing;
        Device.ResumeVoice(this);
    }

    /// <summary>Moves the play position on by real seconds; wraps when looping, stops at the end otherwise.</summary>
    internal bool Advance(float dt)
    {
        if (State != VoiceState.Playing) return State != VoiceState.Stopped;
        var len = Clip.Length;
        Time += dt * _pitch;
        if (len <= 0f) return true;
        if (Time < len) return true;
        if (_loop)
        {
            Time %= len;
            return true;
        }
        Time = len;
        return false;
    }
}
