namespace PedalPost.Framework.Procedure;

public sealed class FsmComponent : FrameworkComponent
{
}
