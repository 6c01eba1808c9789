namespace PedalPost.Framework.Download;

public sealed class DownloadComponent : FrameworkComponent
{
}
