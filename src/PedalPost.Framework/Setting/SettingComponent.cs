namespace PedalPost.Framework.Setting;

public sealed class SettingComponent : FrameworkComponent
{
}
