using System.Globalization;
using System.Numerics;
using PedalPost.Framework.DataTable;

namespace Brivane;

/// <summary>How a table name maps to its row class and asset, the column parse helpers and row lookups.</summary>
public static class DataTableExtension
{
    public const string DataRowClassPrefixName = "Brivane.DR";
    public const int DataTableAssetPriority = Definition.Constant.AssetPriority.DataTableAsset;
    public static readonly char[] DataSplitSeparators = ['\t'];
    public static readonly char[] DataTrimSeparators = ['"'];

    /// <summary>
    /// Creates the table for "Row" or "Row_Name" (or takes the one that exists) and starts reading its
    /// asset. An empty name or asset name, a name with more than one "_" or a name with no row class
    /// starts nothing, so no event follows.
    /// </summary>
    /// <returns>Whether a load was started.</returns>
    public static bool LoadDataTable(DataTableComponent dataTableComponent, string? dataTableName, string? dataTableAssetName, object? userData)
    {
        if (string.IsNullOrEmpty(dataTableName) || string.IsNullOrEmpty(dataTableAssetName)) return false;
        var parts = dataTableName.Split('_');
        if (parts.Length > 2) return false;
        var rowType = FindRowType(DataRowClassPrefixName + parts[0]);
        if (rowType == null) return false;
        var tableName = parts.Length == 2 ? parts[1] : null;
        var table = dataTableComponent.GetDataTable(rowType, tableName) ?? dataTableComponent.CreateDataTable(rowType, tableName);
        dataTableComponent.ReadData(table, dataTableAssetName, DataTableAssetPriority, userData);
        return true;
    }

    // only the game's own row classes qualify: a table name read from data can never reach another type
    private static Type? FindRowType(string fullName)
    {
        var type = typeof(DataTableExtension).Assembly.GetType(fullName, false);
        return type != null && typeof(DataRowBase).IsAssignableFrom(type) && !type.IsAbstract ? type : null;
    }

    public static T? GetDataRowByID<T>(DataTableComponent dataTable, int id) where T : DataRowBase, new() =>
        dataTable.GetDataTable<T>()?.GetDataRow(id);

    public static int GetDataCount<T>(DataTableComponent dataTable) where T : DataRowBase, new() =>
        dataTable.GetDataTable<T>()?.Count ?? 0;

    /// <summary>All rows of the unnamed table of T in table order; empty when there is no table.</summary>
    public static T[] GetAllDataRows<T>(DataTableComponent dataTable) where T : DataRowBase, new() =>
        dataTable.GetDataTable<T>()?.GetAllDataRows() ?? [];

    public static int[] ParseIntArray(string? value)
    {
        if (string.IsNullOrEmpty(value)) return [];
        var parts = value.Split(',');
        var result = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++) result[i] = int.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return result;
    }

    public static string[] ParseStringArray(string? value) => string.IsNullOrEmpty(value) ? [] : value.Split(',');

    public static float[] ParseFloatArray(string? value)
    {
        if (string.IsNullOrEmpty(value)) return [];
        var parts = value.Split(',');
        var result = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++) result[i] = ParseFloat(parts[i]);
        return result;
    }

    public static double[] ParseDoubleArray(string? value)
    {
        if (string.IsNullOrEmpty(value)) return [];
        var parts = value.Split(',');
        var result = new double[parts.Length];
        for (var i = 0; i < parts.Length; i++) result[i] = double.Parse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture);
        return result;
    }

    public static Vector2 ParseVector2(string value)
    {
        var f = Floats(value, 2);
        return new Vector2(f[0], f[1]);
    }

    public static Vector3 ParseVector3(string value)
    {
        var f = Floats(value, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    public static Vector4 ParseVector4(string value)
    {
        var f = Floats(value, 4);
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    public static Quaternion ParseQuaternion(string value)
    {
        var f = Floats(value, 4);
        return new Quaternion(f[0], f[1], f[2], f[3]);
    }

    /// <summary>x, y, width, height.</summary>
    public static System.Drawing.RectangleF ParseRect(string value)
    {
        var f = Floats(value, 4);
        return new System.Drawing.RectangleF(f[0], f[1], f[2], f[3]);
    }

    /// <summary>r, g, b, a as floats from 0 to 1, kept in that order in x, y, z, w.</summary>
    public static Vector4 ParseColor(string value) => ParseVector4(value);

    /// <summary>r, g, b, a as bytes 0 to 255.</summary>
    public static System.Drawing.Color ParseColor32(string value)
    {
        var parts = value.Split(',');
        if (parts.Length != 4) throw new FormatException($"'{value}' is not four bytes r,g,b,a.");
        var b = new byte[4];
        for (var i = 0; i < 4; i++) b[i] = byte.Parse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
        return System.Drawing.Color.FromArgb(b[3], b[0], b[1], b[2]);
    }

    /// <summary>
    /// Parses "{a,b,{c,d},e}" into a list of strings and nested lists. The first character is taken to
    /// be the opening brace; elements are not trimmed and empty ones are skipped. An unclosed list ends
    /// with the text.
    /// </summary>
    public static List<object> ParseObject(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var index = 1;
        return ParseList(value, ref index);
    }

    private static List<object> ParseList(string value, ref int index)
    {
        var list = new List<object>();
        var start = index;
        while (index < value.Length)
        {
            var c = value[index];
            if (c == ',')
            {
                if (index > start) list.Add(value[start..index]);
                start = ++index;
            }
            else if (c == '{')
            {
                index++;
                list.Add(ParseList(value, ref index));
                start = index;
            }
            else if (c == '}')
            {
                if (index > start) list.Add(value[start..index]);
                index++;
                return list;
            }
            else
            {
                index++;
            }
        }
        if (index > start) list.Add(value[start..index]);
        return list;
    }

    private static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static float[] Floats(string value, int count)
    {
        var parts = value.Split(',');
        if (parts.Length != count) throw new FormatException($"'{value}' does not hold {count} comma-separated numbers.");
        var result = new float[count];
        for (var i = 0; i < count; i++) result[i] = ParseFloat(parts[i]);
        return result;
    }
}
