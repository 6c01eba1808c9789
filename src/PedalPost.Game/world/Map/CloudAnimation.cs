/*
 * Adds up frame time and sets the texture offset to dir times the total, so 10 seconds at the
 * default direction give (0.04, 0.02).
 */
using System.Numerics;
using PedalPost.Engine.Scene;
using PedalPost.Engine.Time;

namespace Game;

/// <summary>Scrolls the cloud layer's texture.</summary>
public sealed class CloudAnimation : EngineComponent
{
    public Vector2 dir = new(0.004f, 0.002f);

    public PedalPost.Engine.Rendering.Material? cloduMat;

    public float timeVal;

    protected override void OnFirstFrame() => timeVal = 0f;

    protected override void Update()
    {
        timeVal += Clock.DeltaTime;
        cloduMat?.SetTextureOffset("_MainTex", dir * timeVal);
    }

    public void ResetAndTurnoff() => timeVal = 0f;
}
