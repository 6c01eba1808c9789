namespace PedalPost.Framework.SceneManagement;

public sealed class SceneComponent : FrameworkComponent
{
}
