using PedalPost.Framework;

namespace Game.Component;

public sealed class GooglePlayComponent : FrameworkComponent
{
    /// <summary>Brought up by the init phase; its platform service is not part of this build yet.</summary>
    public void OnInit() { }
}
