namespace PedalPost.Engine.Hosting;

/// <summary>The same frame as the window host without window, GPU or audio, at a fixed frame time.</summary>
public sealed class HeadlessHost : FrameHost
{
    public HeadlessHost(HostOptions options, Scene.GameScene scene) : base(options, scene)
    {
        scene.Screen.SetSize(options.Width, options.Height);
        scene.Input.Source = null;
    }

    public override bool HasWindow => false;
    public override bool HasAudio { get => false; set { } }

    protected override float NextFrameTime() => Options.HeadlessFrameTime;
}
