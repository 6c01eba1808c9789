using PedalPost.Framework;

namespace Brivane.Analysis;

public sealed class AnalysisComponent : FrameworkComponent
{
}
