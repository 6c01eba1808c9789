namespace PedalPost.Framework.Resource;

public sealed class ResourceComponent : FrameworkComponent
{
}
