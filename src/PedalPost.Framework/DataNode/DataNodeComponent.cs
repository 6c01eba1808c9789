namespace PedalPost.Framework.DataNode;

public sealed class DataNodeComponent : FrameworkComponent
{
}
