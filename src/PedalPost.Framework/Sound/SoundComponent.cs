namespace PedalPost.Framework.Sound;

public sealed class SoundComponent : FrameworkComponent
{
}
