using PedalPost.Engine.Diagnostics;

namespace PedalPost.Engine.Audio;

/// <summary>
/// Plays sounds. The raylib device talks to the sound card; the silent one keeps the same state
/// (voices, positions, volumes) without output, so the game behaves the same with or without audio.
/// All calls come from the main thread.
/// </summary>
public abstract class AudioDevice : IDisposable
{
    private readonly List<AudioVoice> _voices = new();
    private readonly List<AudioClip> _clips = new();
    private bool _disposed;

    /// <summary>True when nothing reaches a speaker.</summary>
    public abstract bool IsSilent { get; }

    /// <summary>Voices that have not stopped yet.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    public IReadOnlyList<AudioClip> Clips => _clips;

    /// <summary>
    /// The device for a run: raylib's when output is wanted and a device opens, else the silent one.
    /// A missing device is one log line, never an error.
    /// </summary>
    public static AudioDevice Create(bool wantOutput, EngineLog log)
    {
        if (!wantOutput) return new SilentAudioDevice();
        try
        {
            var device = RaylibAudioDevice.TryCreate();
            if (device != null) return device;
            log.LogWarning("No audio output could be opened; the game runs silent.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            log.LogWarning($"Audio is not available ({e.GetType().Name}); the game runs silent.");
        }
        return new SilentAudioDevice();
    }

    /// <summary>Makes a clip of WAV or Ogg Vorbis bytes; throws <see cref="AudioLoadException"/> on anything else.</summary>
    public AudioClip LoadClip(string name, byte[] bytes, bool streamed = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(bytes);
        if (!AudioInfo.TryRead(bytes, out var info)) throw new AudioLoadException($"'{name}' is not a WAV or Ogg Vorbis sound.");
        var clip = new AudioClip(name, info, streamed);
        LoadNative(clip, bytes);
        _clips.Add(clip);
        return clip;
    }

    public AudioClip LoadClipFile(string path, bool streamed = false)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AudioLoadException($"'{path}' cannot be read: {e.Message}");
        }
        return LoadClip(path, bytes, streamed);
    }

    /// <summary>Stops the clip's voices and frees it.</summary>
    public void UnloadClip(AudioClip clip)
    {
        if (!clip.IsLoaded || !_clips.Remove(clip)) return;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].Clip == clip) StopVoice(_voices[i]);
        }
        UnloadNative(clip);
        clip.IsLoaded = false;
    }

    /// <summary>
    /// Starts a new voice of the clip. A streamed clip starts <paramref name="start"/> seconds in; a
    /// decoded one always from its beginning (raylib cannot seek those, and the silent device plays along).
    /// </summary>
    public AudioVoice Play(AudioClip clip, float volume = 1f, float pitch = 1f, float pan = 0f, bool loop = false, float start = 0f)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!clip.IsLoaded) throw new InvalidOperationException($"Clip '{clip.Name}' is unloaded.");
        var voice = new AudioVoice(this, clip);
        voice.InitSettings(volume, pitch, pan, loop);
        voice.Time = clip.Streamed && clip.Length > 0f ? Math.Clamp(start, 0f, clip.Length) : 0f;
        StartNative(voice);
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Once per frame with real elapsed seconds: feeds streams, loops sounds, retires finished voices.</summary>
    public void Update(float dt)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!UpdateNative(v, dt)) StopVoice(v);
        }
    }

    internal void StopVoice(AudioVoice v)
    {
        if (v.State == VoiceState.Stopped && v.Native == null) return;
        v.State = VoiceState.Stopped;
        if (v.Native != null) StopNative(v);
        v.Native = null;
        _voices.Remove(v);
    }

    internal void PauseVoice(AudioVoice v) => PauseNative(v);
    internal void ResumeVoice(AudioVoice v) => ResumeNative(v);
    internal void ApplyVolume(AudioVoice v) => SetVolumeNative(v);
    internal void ApplyPitch(AudioVoice v) => SetPitchNative(v);
    internal void ApplyPan(AudioVoice v) => SetPanNative(v);
    internal void ApplyLoop(AudioVoice v) => SetLoopNative(v);

    protected abstract void LoadNative(AudioClip clip, byte[] bytes);
    protected abstract void UnloadNative(AudioClip clip);
    protected abstract void StartNative(AudioVoice voice);

    /// <summary>Per-frame work of a playing or paused voice; false when it has reached its end.</summary>
    protected abstract bool UpdateNative(AudioVoice voice, float dt);

    protected abstract void StopNative(AudioVoice voice);
    protected virtual void PauseNative(AudioVoice voice) { }
    protected virtual void ResumeNative(AudioVoice voice) { }
    protected virtual void SetVolumeNative(AudioVoice voice) { }
    protected virtual void SetPitchNative(AudioVoice voice) { }
    protected virtual void SetPanNative(AudioVoice voice) { }
    protected virtual void SetLoopNative(AudioVoice voice) { }
    protected virtual void CloseNative() { }

    public void Dispose()
    {
        if (_disposed) return;
        for (var i = _voices.Count - 1; i >= 0; i--) StopVoice(_voices[i]);
        for (var i = _clips.Count - 1; i >= 0; i--) UnloadClip(_clips[i]);
        CloseNative();
        _disposed = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>No output: voices advance on the frame clock and end after their header's length.</summary>
public sealed class SilentAudioDevice : AudioDevice
{
    public override bool IsSilent => true;

    protected override void LoadNative(AudioClip clip, byte[] bytes) { }
    protected override void UnloadNative(AudioClip clip) { }
    protected override void StartNative(AudioVoice voice) => voice.Native = voice;
    protected override bool UpdateNative(AudioVoice voice, float dt) => voice.Advance(dt);
    protected override void StopNative(AudioVoice voice) { }
}
