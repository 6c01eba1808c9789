/*
 * Defines the two events that report how reading a table asset ended. DataTableComponent builds
 * them with Create, which takes an instance from the reference pool and fills in its fields. Clear
 * puts the fields back to their empty values so that the instance can be used again.
 */
using PedalPost.Framework.Event;

namespace PedalPost.Framework.DataTable;

/// <summary>A table asset has been read into its table.</summary>
public sealed class LoadDataTableSuccessEventArgs : GameEventArgs
{
    /// <summary>
    /// Taken once for the class and shared by its instances; compare Id with this field rather than
    /// with a fixed number.
    /// </summary>
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;
    public Type? DataRowType { get; private set; }
    public string DataTableName { get; private set; } = "";
    public string DataTableAssetName { get; private set; } = "";
    public float Duration { get; private set; }
    public object? UserData { get; private set; }

    /// <summary>
    /// Sets each property, because a pooled instance may have served an earlier read.
    /// </summary>
    public static LoadDataTableSuccessEventArgs Create(Type dataRowType, string dataTableName, string dataTableAssetName, float duration, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDataTableSuccessEventArgs>();
        e.DataRowType = dataRowType;
        e.DataTableName = dataTableName;
        e.DataTableAssetName = dataTableAssetName;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Drops the row type and user data too, so an instance waiting for reuse does not keep the
    /// caller's objects alive.
    /// </summary>
    public override void Clear()
    {
        DataRowType = null;
        DataTableName = "";
        DataTableAssetName = "";
        Duration = 0f;
        UserData = null;
    }
}

/// <summary>A table asset could not be read; the table keeps the rows it had before.</summary>
public sealed class LoadDataTableFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Next();

    public override int Id => EventId;
    public Type? DataRowType { get; private set; }
    public string DataTableName { get; private set; } = "";
    public string DataTableAssetName { get; private set; } = "";
    /// <summary>
    /// The full message that Fail also logged, with the table and asset and, for a bad row, the
    /// row, place and column.
    /// </summary>
    public string ErrorMessage { get; private set; } = "";
    public object? UserData { get; private set; }

    public static LoadDataTableFailureEventArgs Create(Type dataRowType, string dataTableName, string dataTableAssetName, string errorMessage, object? userData)
    {
        var e = ReferencePool.Acquire<LoadDataTableFailureEventArgs>();
        e.DataRowType = dataRowType;
        e.DataTableName = dataTableName;
        e.DataTableAssetName = dataTableAssetName;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        DataRowType = null;
        DataTableName = "";
        DataTableAssetName = "";
        ErrorMessage = "";
        UserData = null;
    }
}
