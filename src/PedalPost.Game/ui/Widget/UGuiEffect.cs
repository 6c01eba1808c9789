namespace Brivane.UI;

/// <summary>Told when an effect has finished playing.</summary>
public interface IEffectListen
{
    void OnComplete();
}

/// <summary>
/// A UI effect that plays for a while and then hides itself (a burst of sparkles over a button).
/// The effect's length stands for the particle system's run: when it has played, it stops.
/// </summary>
public class UGuiEffect : EngineComponent, IEffectListen
{
    /// <summary>Seconds of real time the effect plays each time it is shown.</summary>
    public float duration = 1f;

    public Action? onComplete;

    private float _left;
    private bool _playing;

    public bool IsPlaying => _playing;

    protected override void OnActivated()
    {
        base.OnActivated();
        _left = duration;
        _playing = true;
    }

    protected override void Update()
    {
        if (!_playing) return;
        _left -= Clock.RealDeltaTime;
        if (_left > 0f) return;
        _playing = false;
        OnComplete();
    }

    public void OnComplete()
    {
        Node.SetActive(false);
        onComplete?.Invoke();
    }

    public void SetActive(bool isActive)
    {
        if (Node.SelfActive != isActive) Node.SetActive(isActive);
    }
}
