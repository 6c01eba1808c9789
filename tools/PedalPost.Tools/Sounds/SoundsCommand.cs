/*
 * Renders the entries of SoundBank.All to audio files under one output folder. Run settles the
 * folder, asks an entry for its SampleBuffer, then either writes a .wav directly with WavWriter or
 * writes a temporary .wav that Encode hands to the external oggenc process. The outcome travels
 * back as an exit code: 0 when the whole bank is written, 1 when an encode fails, 2 for a bad
 * argument or no folder.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace PedalPost.Tools.Sounds;

/// <summary>
/// "sounds": synthesises the game's music and sound effects into assets/Project/Audio. Ogg files are
/// encoded with oggenc (vorbis-tools); the files are committed, so only regenerating needs it.
/// </summary>
internal static class SoundsCommand
{
    /// <summary>
    /// Runs when the module is initialised, before its other code, so the command is in
    /// Program.Commands without an explicit call.
    /// </summary>
    [ModuleInitializer]
    internal static void Register() =>
        Program.Commands["sounds"] = ("synthesise the music and sound effects into assets/Project/Audio [--out DIR]", Run);

    public static int Run(string[] args)
    {
        string? outDir = null;
        for (var i = 0; i < args.Length; i++)
        {
            // An "--out" with no value after it fails this test and is reported as an unknown
            // argument.
            if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
            else
            {
                Console.Error.WriteLine($"sounds: unknown argument '{args[i]}'");
                return 2;
            }
        }
        outDir ??= DefaultAudioFolder();
        if (outDir == null)
        {
            Console.Error.WriteLine("sounds: run inside the repository or pass --out DIR");
            return 2;
        }

        // The process id keeps two runs at the same time from sharing intermediate files.
        var temp = Path.Combine(Path.GetTempPath(), "pedalpost-sounds-" + Environment.ProcessId);
        Directory.CreateDirectory(temp);
        try
        {
            foreach (var entry in SoundBank.All)
            {
                var buffer = entry.Make();
                var (folder, ext) = entry.Kind switch
                {
                    SoundBank.Kind.Music => ("Music", ".ogg"),
                    SoundBank.Kind.Sound => ("Sound", ".ogg"),
                    _ => ("UISounds", ".wav"),
                };
                var dir = Path.Combine(outDir, folder);
                Directory.CreateDirectory(dir);
                var target = Path.Combine(dir, entry.Name + ext);
                if (ext == ".wav")
                {
                    WavWriter.Write(target, buffer);
                }
                else
                {
                    var wav = Path.Combine(temp, entry.Name + ".wav");
                    WavWriter.Write(wav, buffer);
                    // The first failed encode ends the run; files written before it stay in place,
                    // and the finally block still removes the temp folder.
                    if (!Encode(wav, target, entry.Kind == SoundBank.Kind.Music ? 3 : 4)) return 1;
                }
                Console.WriteLine($"{Path.GetRelativePath(outDir, target),-28} {buffer.Seconds,6:0.00} s  peak {buffer.Peak():0.000}");
            }
        }
        finally
        {
            // A temp folder that can't be deleted because of an IOException is left behind without
            // changing the exit code.
            try { Directory.Delete(temp, true); } catch (IOException) { }
        }
        return 0;
    }

    private static bool Encode(string wav, string ogg, int quality)
    {
        // a fixed stream serial keeps the encoded bytes the same from one run to the next
        var psi = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
        // ArgumentList passes each item as its own argument, so paths with spaces need no quoting.
        foreach (var a in new[] { "-Q", "-q", quality.ToString(), "--serial", "1", "-o", ogg, wav }) psi.ArgumentList.Add(a);
        try
        {
            // Start throws Win32Exception when the program can't be found, which is how a missing
            // oggenc gets its own message below.
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode == 0) return true;
            Console.Error.WriteLine($"sounds: oggenc failed for {Path.GetFileName(ogg)}: {err.Trim()}");
            return false;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("sounds: oggenc is not installed (Debian: vorbis-tools)");
            return false;
        }
    }

    /// <summary>
    /// Climbs from the working directory towards the root until a folder holds PedalPost.slnx; null
    /// means no parent had it.
    /// </summary>
    private static string? DefaultAudioFolder()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "PedalPost.slnx"))) return Path.Combine(dir.FullName, "assets", "Project", "Audio");
        }
        return null;
    }
}

/// <summary>16-bit PCM WAV.</summary>
internal static class WavWriter
{
    public static void Write(string path, SampleBuffer buffer)
    {
        using var w = new BinaryWriter(File.Create(path));
        var channels = buffer.Channels;
        // Two bytes per sample: one second of stereo is 44100 * 2 * 2 = 176400 bytes.
        var dataBytes = buffer.Frames * channels * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes, so the 44-byte header counts as 36.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(SampleBuffer.Rate);
        w.Write(SampleBuffer.Rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < buffer.Frames; i++)
        {
            for (var c = 0; c < channels; c++)
            {
                // Mixing can push samples past full scale; without the clamp, 1.2 would become
                // 39320 and not fit a short.
                var v = Math.Clamp(buffer.Data[c][i], -1f, 1f);
                w.Write((short)Math.Round(v * 32767f));
            }
        }
    }
}
