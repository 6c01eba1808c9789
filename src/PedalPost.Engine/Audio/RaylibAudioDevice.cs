/*
 * Turns the base class's native hooks into raylib calls. Loading hangs a ClipData on the clip's
 * Native and starting hangs a VoiceData on the voice's Native; the other hooks read those back and
 * branch on whether the voice is a music stream or a sound alias. Voices borrow the clip's memory,
 * so they must end before their clip is freed, and clips before the device closes; the base class
 * keeps that order. TryCreate is the way in, and it gives null when no output is ready.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PedalPost.Engine.Audio;

/// <summary>
/// Sound output through raylib. Short sounds are decoded once and each voice plays an alias of the
/// decoded buffer; streamed clips keep their file bytes in native memory and each voice opens its
/// own music stream over them, fed once per frame.
/// </summary>
public sealed unsafe class RaylibAudioDevice : AudioDevice
{
    /// <summary>
    /// The zero is written out because ToArray copies only the literal's counted bytes, and raylib
    /// reads the type as a zero-terminated C string.
    /// </summary>
    private static readonly byte[] s_wav = ".wav\0"u8.ToArray();
    private static readonly byte[] s_ogg = ".ogg\0"u8.ToArray();

    /// <summary>
    /// Filled one way or the other: a decoded clip sets Sound and HasSound, a streamed one sets
    /// Bytes and Size. Unloading frees whichever is set.
    /// </summary>
    private sealed class ClipData
    {
        public Sound Sound;
        public bool HasSound;
        public byte* Bytes;
        public int Size;
    }

    /// <summary>
    /// IsMusic tells which of the two handles is in use. Being a class, it lets a later change to
    /// Music.Looping reach the stored struct that each frame's update passes to raylib.
    /// </summary>
    private sealed class VoiceData
    {
        public Sound Alias;
        public Music Music;
        public bool IsMusic;
    }

    private RaylibAudioDevice() { }

    public override bool IsSilent => false;

    /// <summary>Opens the default output; null when there is none.</summary>
    public static RaylibAudioDevice? TryCreate()
    {
        if (!MayHaveOutput()) return null;
        // Set before the device opens, so raylib's informational start-up lines are already held
        // back.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady() ? new RaylibAudioDevice() : null;
    }

    /// <summary>
    /// On Linux without a sound card, a sound server or an ALSA configuration, opening the device
    /// only fills the terminal with ALSA errors before failing, so it is not tried.
    /// </summary>
    private static bool MayHaveOutput()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            // Any one sign of output is enough: a PCM device, a sound server named in the
            // environment or listening on its socket, or an ALSA configuration.
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            var run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return true;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return File.Exists("/etc/asound.conf") || (!string.IsNullOrEmpty(home) && File.Exists(Path.Combine(home, ".asoundrc")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed look proves nothing about the hardware, so opening is tried and raylib
            // decides.
            return true;
        }
    }

    private static byte[] TypeOf(AudioClip clip) => clip.FileType == AudioFileType.Ogg ? s_ogg : s_wav;

    // raylib: 0.5 is the centre and 1 is full left
    private static float ToRaylibPan(float pan) => 0.5f - 0.5f * pan;

    protected override void LoadNative(AudioClip clip, byte[] bytes)
    {
        var data = new ClipData();
        if (clip.Streamed)
        {
            // the stream decoder reads these bytes for as long as a voice plays
            data.Bytes = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
            data.Size = bytes.Length;
            bytes.AsSpan().CopyTo(new Span<byte>(data.Bytes, bytes.Length));
            // Opened once only to prove that the bytes decode, so a bad file fails at load and not
            // at the first Play; each voice opens its own stream later.
            var probe = OpenMusic(clip, data);
            if (!Raylib.IsMusicValid(probe))
            {
                // The clip has no Native yet, so UnloadNative could not free this block
                // afterwards.
                NativeMemory.Free(data.Bytes);
                throw new AudioLoadException($"'{clip.Name}' cannot be streamed.");
            }
            Raylib.UnloadMusicStream(probe);
        }
        else
        {
            Wave wave;
            fixed (byte* type = TypeOf(clip))
            fixed (byte* p = bytes)
            {
                wave = Raylib.LoadWaveFromMemory((sbyte*)type, p, bytes.Length);
            }
            if (!Raylib.IsWaveValid(wave)) throw new AudioLoadException($"'{clip.Name}' cannot be decoded.");
            data.Sound = Raylib.LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the decoded wave can go.
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(data.Sound)) throw new AudioLoadException($"'{clip.Name}' cannot be played.");
            data.HasSound = true;
        }
        clip.Native = data;
    }

    private static Music OpenMusic(AudioClip clip, ClipData data)
    {
        fixed (byte* type = TypeOf(clip))
        {
            return Raylib.LoadMusicStreamFromMemory((sbyte*)type, data.Bytes, data.Size);
        }
    }

    /// <summary>
    /// The base class has stopped the clip's voices by now, so no alias or stream still reads this
    /// memory.
    /// </summary>
    protected override void UnloadNative(AudioClip clip)
    {
        if (clip.Native is not ClipData data) return;
        if (data.HasSound) Raylib.UnloadSound(data.Sound);
        if (data.Bytes != null) NativeMemory.Free(data.Bytes);
        data.Bytes = null;
        clip.Native = null;
    }

    protected override void StartNative(AudioVoice voice)
    {
        var data = (ClipData)voice.Clip.Native!;
        var v = new VoiceData();
        if (voice.Clip.Streamed)
        {
            v.IsMusic = true;
            v.Music = OpenMusic(voice.Clip, data);
            v.Music.Looping = voice.Loop;
            Raylib.SetMusicVolume(v.Music, voice.Volume);
            Raylib.SetMusicPitch(v.Music, voice.Pitch);
            Raylib.SetMusicPan(v.Music, ToRaylibPan(voice.Pan));
            Raylib.PlayMusicStream(v.Music);
            // Time is above zero only for a streamed clip started partway in.
            if (voice.Time > 0f) Raylib.SeekMusicStream(v.Music, voice.Time);
        }
        else
        {
            // an alias shares the decoded samples, so one clip can sound several times at once
            v.Alias = Raylib.LoadSoundAlias(data.Sound);
            Raylib.SetSoundVolume(v.Alias, voice.Volume);
            Raylib.SetSoundPitch(v.Alias, voice.Pitch);
            Raylib.SetSoundPan(v.Alias, ToRaylibPan(voice.Pan));
            Raylib.PlaySound(v.Alias);
        }
        voice.Native = v;
    }

    /// <summary>
    /// A stream reports its own position and end. For a decoded sound the position is estimated
    /// from frame time and pitch, while raylib decides when it has ended; a false result makes the
    /// base class stop the voice.
    /// </summary>
    protected override bool UpdateNative(AudioVoice voice, float dt)
    {
        var v = (VoiceData)voice.Native!;
        // raylib reports a paused sound as not playing, which would otherwise read as finished.
        if (voice.IsPaused) return true;
        if (v.IsMusic)
        {
            Raylib.UpdateMusicStream(v.Music);
            voice.Time = Raylib.GetMusicTimePlayed(v.Music);
            return Raylib.IsMusicStreamPlaying(v.Music);
        }
        var going = voice.Advance(dt);
        if (Raylib.IsSoundPlaying(v.Alias)) return true;
        if (!voice.Loop) return false;
        // An alias does not repeat by itself, so looping means starting it again from zero on the
        // first frame that finds it ended.
        voice.Time = 0f;
        Raylib.PlaySound(v.Alias);
        return going;
    }

    protected override void StopNative(AudioVoice voice)
    {
        if (voice.Native is not VoiceData v) return;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
    }

    /// <summary>
    /// The cast relies on Native being set: AudioVoice forwards pauses, resumes and setting changes
    /// only while the voice is not stopped.
    /// </summary>
    protected override void PauseNative(AudioVoice voice)
    {
        var v = (VoiceData)voice.Native!;
        if (v.IsMusic) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Alias);
    }

    protected override void ResumeNative(AudioVoice voice)
    {
        var v = (VoiceData)voice.Native!;
        if (v.IsMusic) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Alias);
    }

    protected override void SetVolumeNative(AudioVoice voice)
    {
        var v = (VoiceData)voice.Native!;
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, voice.Volume); else Raylib.SetSoundVolume(v.Alias, voice.Volume);
    }

    protected override void SetPitchNative(AudioVoice voice)
    {
        var v = (VoiceData)voice.Native!;
        if (v.IsMusic) Raylib.SetMusicPitch(v.Music, voice.Pitch); else Raylib.SetSoundPitch(v.Alias, voice.Pitch);
    }

    protected override void SetPanNative(AudioVoice voice)
    {
        var v = (VoiceData)voice.Native!;
        // A pan of -1 gives 1, 0 gives 0.5 and +1 gives 0.
        var pan = ToRaylibPan(voice.Pan);
        if (v.IsMusic) Raylib.SetMusicPan(v.Music, pan); else Raylib.SetSoundPan(v.Alias, pan);
    }

    protected override void SetLoopNative(AudioVoice voice)
    {
        var v = (VoiceData)voice.Native!;
        // Aliases need nothing here, since UpdateNative reads voice.Loop when the sound ends.
        if (v.IsMusic) v.Music.Looping = voice.Loop;
    }

    protected override void CloseNative() => Raylib.CloseAudioDevice();
}
