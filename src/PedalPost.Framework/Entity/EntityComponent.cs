namespace PedalPost.Framework.Entity;

public sealed class EntityComponent : FrameworkComponent
{
}
