namespace PedalPost.Framework.DataTable;

public sealed class DataTableComponent : FrameworkComponent
{
}
