namespace PedalPost.Framework.ObjectPool;

public sealed class ObjectPoolComponent : FrameworkComponent
{
}
