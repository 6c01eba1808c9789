namespace PedalPost.Framework.Base;

public sealed class BaseComponent : FrameworkComponent
{
}
