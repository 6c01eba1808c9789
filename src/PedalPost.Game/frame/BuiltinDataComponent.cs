using PedalPost.Framework;

namespace Brivane;

public sealed class BuiltinDataComponent : FrameworkComponent
{
}
