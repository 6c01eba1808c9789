namespace PedalPost.Framework.WebRequest;

public sealed class WebRequestComponent : FrameworkComponent
{
}
