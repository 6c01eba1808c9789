namespace PedalPost.Framework.UI;

public sealed class UIComponent : FrameworkComponent
{
}
