using PedalPost.Framework;

namespace Brivane.Ad;

public sealed class AdComponent : FrameworkComponent
{
}
