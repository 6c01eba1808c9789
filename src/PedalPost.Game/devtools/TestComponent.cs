using PedalPost.Framework;

namespace Game.Component;

public sealed class TestComponent : FrameworkComponent
{
    /// <summary>Brought up by the init phase; its platform service is not part of this build yet.</summary>
    public void OnInit() { }
}
