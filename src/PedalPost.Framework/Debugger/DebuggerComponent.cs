namespace PedalPost.Framework.Debugger;

public sealed class DebuggerComponent : FrameworkComponent
{
}
