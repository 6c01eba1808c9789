using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace Game;

/// <summary>Scrolls the cloud layer's texture.</summary>
public sealed class CloudAnimation : Behaviour
{
    public Vector2 dir = new(0.004f, 0.002f);

    /// <summary>Receives the texture offset of "_MainTex" each frame.</summary>
    public Action<Vector2>? cloduMat;

    public float timeVal;

    protected override void Start() => timeVal = 0f;

    protected override void Update()
    {
        timeVal += GameTime.DeltaTime;
        cloduMat?.Invoke(dir * timeVal);
    }

    public void ResetAndTurnoff() => timeVal = 0f;
}
