using System.Globalization;
using System.Text.Json;
using Game.Property;
using Xunit;

namespace PedalPost.Tests.Support;

/// <summary>
/// The gold as the trace tells it: every "gold" line adds a pay, every "garage bought" line spends a
/// price, and each line's gold must be the running total. Earned gold is the gold plus what the garage
/// items bought with it cost, which no purchase changes and a kill must never lower.
/// </summary>
public static class MoneyTrail
{
    /// <summary>Follows the lines in order from the starting gold; returns the gold after the last.</summary>
    public static int Follow(IEnumerable<string> lines, int start = 100)
    {
        var gold = start;
        foreach (var line in lines)
        {
            var p = line.Split(' ');
            if (p.Length >= 4 && p[1] == "gold")
            {
                gold += Parse(p[3]);
                Assert.True(gold == Parse(p[2]), $"'{line}': the pays and spends so far make {gold}");
            }
            else if (p.Length >= 7 && p[1] == "garage" && p[2] == "bought")
            {
                gold += Parse(p[4]);
                Assert.True(gold == Parse(p[6]), $"'{line}': the pays and spends so far make {gold}");
            }
        }
        return gold;
    }

    /// <summary>The items the lines report bought.</summary>
    public static IEnumerable<string> Bought(IEnumerable<string> lines) =>
        lines.Select(l => l.Split(' ')).Where(p => p.Length >= 4 && p[1] == "garage" && p[2] == "bought").Select(p => p[3]);

    public static int PriceOf(IEnumerable<string> items) => items.Distinct().Sum(id => GarageCatalog.Find(id)?.Price ?? 0);

    /// <summary>The garage items a settings file records as bought (none when it has no garage record).</summary>
    public static List<string> OwnedOnDisk(string settingsFile)
    {
        if (!File.Exists(settingsFile)) return [];
        using var doc = JsonDocument.Parse(File.ReadAllBytes(settingsFile));
        if (!doc.RootElement.TryGetProperty(Garage.KEY_GARAGE, out var entry) || !entry.TryGetProperty("json", out var state)) return [];
        return state.TryGetProperty("Owned", out var owned) ? owned.EnumerateArray().Select(e => e.GetString()!).ToList() : [];
    }

    private static int Parse(string signed) => int.Parse(signed.TrimStart('+'), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}
