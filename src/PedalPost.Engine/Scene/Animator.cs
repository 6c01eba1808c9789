namespace PedalPost.Engine.Scene;

/// <summary>
/// Named float parameters and a playback speed that procedural animation reads (wheels turning with
/// "moveSpeed", legs swinging). Drivers on the same node read the values each frame.
/// </summary>
public sealed class Animator : Component
{
    // room for a few parameters from the start: the first set on a pooled object's animator then allocates nothing
    private readonly Dictionary<string, float> _floats = new(4, StringComparer.Ordinal);

    public float Speed { get; set; } = 1f;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Phase of the named state restarted at once (used to resume animations).</summary>
    public float StateTime { get; set; }

    public void Play(float normalizedTime = 0f) => StateTime = normalizedTime;
}
