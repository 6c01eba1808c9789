using PedalPost.Engine.Time;

namespace PedalPost.Framework.Base;

/// <summary>The framework's base settings: resource mode flag, frame rate and game speed.</summary>
public sealed class BaseComponent : FrameworkComponent
{
    private float _gameSpeed = 1f;
    private float _speedBeforePause = 1f;
    private int _frameRate = 60;

    /// <summary>Whether assets come straight from the editor's folders; never on in a built game.</summary>
    public bool EditorResourceMode { get; set; }

    /// <summary>The frame rate the window host aims for (at least 1).</summary>
    public int FrameRate
    {
        get => _frameRate;
        set => _frameRate = Math.Max(1, value);
    }

    /// <summary>The game's time scale; 0 pauses scaled time. Negative or not-a-number values are ignored.</summary>
    public float GameSpeed
    {
        get => _gameSpeed;
        set
        {
            if (!float.IsFinite(value) || value < 0f) return;
            _gameSpeed = value;
            Clock.TimeScale = value;
        }
    }

    public bool IsGamePaused => _gameSpeed <= 0f;

    public bool IsNormalGameSpeed => _gameSpeed == 1f;

    public void PauseGame()
    {
        if (IsGamePaused) return;
        _speedBeforePause = _gameSpeed;
        GameSpeed = 0f;
    }

    public void ResumeGame()
    {
        if (!IsGamePaused) return;
        GameSpeed = _speedBeforePause;
    }

    public void ResetNormalGameSpeed() => GameSpeed = 1f;

    protected override void OnAdded()
    {
        base.OnAdded();
        Clock.TimeScale = _gameSpeed;
    }
}
