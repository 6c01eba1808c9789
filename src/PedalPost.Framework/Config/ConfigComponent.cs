namespace PedalPost.Framework.Config;

public sealed class ConfigComponent : FrameworkComponent
{
}
