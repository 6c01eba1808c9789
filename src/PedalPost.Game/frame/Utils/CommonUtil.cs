using System.Globalization;
using System.Text.RegularExpressions;
using PedalPost.Engine.Hosting;

namespace Brivane.Utils;

public static partial class CommonUtil
{
    /// <summary>Width-to-height ratio of a 750 × 1334 screen.</summary>
    public const float NARROW_RATIO = 0.5622189f;
    public const float WIDE_RATIO = 0.45f;

    private static float s_aspectRatio;

    [GeneratedRegex(@"\\U([0-9A-Fa-f]{8})")]
    private static partial Regex UnicodeEscape();

    /// <summary>Screen width ÷ height, measured on first use and kept for the run.</summary>
    public static float AspectRatio
    {
        get
        {
            if (s_aspectRatio == 0f && GameEntry.GameScene.Screen.Height > 0) s_aspectRatio = GameEntry.GameScene.Screen.Width / (float)GameEntry.GameScene.Screen.Height;
            return s_aspectRatio;
        }
    }

    /// <summary>
    /// Whether the first date is later than the second. A text that is not a date answers false, so a
    /// damaged stored day never counts as a new day.
    /// </summary>
    public static bool CompanyDay(string? dateStr1, string? dateStr2)
    {
        if (!DateTime.TryParse(dateStr1, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d1)) return false;
        if (!DateTime.TryParse(dateStr2, CultureInfo.InvariantCulture, DateTimeStyles.None, out var d2)) return false;
        return d1 > d2;
    }

    /// <summary>Greys a UI element out or back, adding the grey-out component when it is first needed.</summary>
    public static void SetUIGray(PedalPost.Engine.Scene.Node target, bool isGray)
    {
        var gray = target.GetComponent<UIGray>();
        if (gray == null)
        {
            if (!isGray) return;
            gray = target.AddComponent<UIGray>();
        }
        gray.isGray = isGray;
    }

    /// <summary>Empties the list, or creates it when there is none.</summary>
    public static List<T> NewList<T>(ref List<T>? list)
    {
        if (list == null) list = new List<T>();
        else list.Clear();
        return list;
    }

    /// <summary>Empties the map, or creates it when there is none.</summary>
    public static Dictionary<TKey, TValue> NewDictionary<TKey, TValue>(ref Dictionary<TKey, TValue>? dictionary) where TKey : notnull
    {
        if (dictionary == null) dictionary = new Dictionary<TKey, TValue>();
        else dictionary.Clear();
        return dictionary;
    }

    public static void ClearSafe<T>(List<T>? list)
    {
        if (list != null && list.Count > 0) list.Clear();
    }

    public static void ClearSafe<TKey, TValue>(Dictionary<TKey, TValue>? dictionary) where TKey : notnull
    {
        if (dictionary != null && dictionary.Count > 0) dictionary.Clear();
    }

    /// <summary>Replaces each escaped code point ("\U" and eight hex digits) by its character.</summary>
    public static string UnicodeToString(string text) => GetUnicodeString(text);

    /// <summary>
    /// Replaces each escaped code point ("\U" and eight hex digits) by its character; an escape that
    /// names no character (a surrogate, or beyond U+10FFFF) is left as written.
    /// </summary>
    public static string GetUnicodeString(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        return UnicodeEscape().Replace(text, m =>
        {
            var code = uint.Parse(m.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (code > 0x10FFFF || (code >= 0xD800 && code <= 0xDFFF)) return m.Value;
            return char.ConvertFromUtf32((int)code);
        });
    }
}
