using Brivane;
using PedalPost.Framework.Event;
using PedalPost.Framework.Sound;
using PedalPost.Tests.Support;

namespace PedalPost.Tests.Sound;

/// <summary>The real scene, booted headless, with the sound manager's success and failure events recorded.</summary>
internal sealed class SoundRig : IDisposable
{
    public SoundRig(string? dataDir = null)
    {
        Game = new GameHarness(dataDir);
        Game.Step();
        GameEntry.Event.Subscribe(PlaySoundSuccessEventArgs.EventId, OnEvent);
        GameEntry.Event.Subscribe(PlaySoundFailureEventArgs.EventId, OnEvent);
    }

    public GameHarness Game { get; }
    public SoundComponent Sound => GameEntry.Sound;
    public List<(int serialId, string asset, string group)> Played { get; } = new();
    public List<(int serialId, string asset, PlaySoundErrorCode code)> Failed { get; } = new();

    /// <summary>Steps frames covering this much time (the headless frame is 1/60 s).</summary>
    public void Run(float seconds) => Game.Step((int)Math.Ceiling(seconds * 60f - 1e-3));

    private void OnEvent(object? sender, GameEventArgs e)
    {
        if (e is PlaySoundSuccessEventArgs s) Played.Add((s.SerialId, s.SoundAssetName, s.SoundGroupName));
        else if (e is PlaySoundFailureEventArgs f) Failed.Add((f.SerialId, f.SoundAssetName, f.ErrorCode));
    }

    public void Dispose() => Game.Dispose();
}
