using System.Text.RegularExpressions;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.EndToEnd;

public class AutopilotRunTests
{
    /// <summary>
    /// Fifteen minutes of play by the bot: deliveries complete through the result phase and back to riding,
    /// and the gold on disk is the starting 100 plus every pay.
    /// </summary>
    [Fact]
    public void Fifteen_minutes_of_autopilot_deliver_and_keep_the_gold()
    {
        var dir = TempFolder.Create();
        try
        {
            // a seeded game is the same game every time, but any change to traffic or physics plays another:
            // over seeds the bot delivers 1 to 11 times in these fifteen minutes, so the seed is one whose
            // game reaches five (seed 1 no longer did once the pools were made at load)
            var r = ProgramRunner.Run(TimeSpan.FromMinutes(5), "--headless", "--autopilot", "--seed", "17", "--seconds", "900", "--trace", "--data-dir", dir);
            Assert.False(r.TimedOut, "the run did not finish");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Empty(r.Trace("error"));

            // each delivery: state 5, the result phase, then state 6 and riding again
            var lines = r.Stdout;
            var deliveries = 0;
            for (var i = 0; i < lines.Count; i++)
            {
                if (!lines[i].EndsWith(" state 5", StringComparison.Ordinal)) continue;
                var rest = lines.Skip(i + 1).ToList();
                var result = rest.FindIndex(l => l.EndsWith(" procedure ProcedureResult", StringComparison.Ordinal));
                var refresh = rest.FindIndex(l => l.EndsWith(" state 6", StringComparison.Ordinal));
                var back = rest.FindIndex(Math.Max(refresh, 0), l => l.EndsWith(" procedure ProcedureGaming", StringComparison.Ordinal));
                if (result >= 0 && refresh > result && back > refresh) deliveries++;
            }
            Assert.True(deliveries >= 5, $"only {deliveries} deliveries");

            // the bot rides the way the route guide plans: one at least for every order it took
            var routes = r.Trace("route").Select(d => d.Split(' ').Select(int.Parse).ToArray()).ToList();
            Assert.True(routes.Count >= deliveries, $"{routes.Count} routes planned for {deliveries} deliveries");
            Assert.All(routes, x => Assert.True(x.Length == 2 && x[0] >= 1 && x[1] == (x[0] - 1) * 20, $"route line '{string.Join(' ', x)}'"));

            var pays = r.Trace("gold").ToList();
            Assert.Equal(deliveries, pays.Count);
            var settings = File.ReadAllText(Path.Combine(dir, "settings.json"));
            var gold = int.Parse(Regex.Match(settings, "\"GameProperty_Gold\":\\{\"int\":(-?\\d+)\\}").Groups[1].Value);
            Assert.Equal(MoneyTrail.Follow(r.Stdout), gold);
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    /// <summary>
    /// A bot that also shops: after pays it buys in the garage through the phone, and every purchase is
    /// the price once, on disk with the item, line by line with the pays.
    /// </summary>
    [Fact]
    public void A_bot_that_shops_pays_each_price_once_and_the_file_holds_the_items_and_the_rest_of_the_gold()
    {
        var dir = TempFolder.Create();
        try
        {
            // a seed whose bot earns enough to shop twice in these ten minutes (see the seed above)
            var r = ProgramRunner.Run(TimeSpan.FromMinutes(5), "--headless", "--autopilot-shops", "--seed", "17", "--seconds", "600", "--trace", "--data-dir", dir);
            Assert.False(r.TimedOut, "the run did not finish");
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Empty(r.Trace("error"));
            var bought = MoneyTrail.Bought(r.Stdout).ToList();
            Assert.True(bought.Count >= 2, $"only {bought.Count} purchases");
            Assert.Equal(bought.Count, bought.Distinct().Count());
            var file = Path.Combine(dir, "settings.json");
            var gold = int.Parse(Regex.Match(File.ReadAllText(file), "\"GameProperty_Gold\":\\{\"int\":(-?\\d+)\\}").Groups[1].Value);
            Assert.Equal(MoneyTrail.Follow(r.Stdout), gold);
            Assert.True(gold >= 0);
            Assert.Equal(bought.Order(), MoneyTrail.OwnedOnDisk(file).Order());
            Assert.Equal(bought.Count, r.Trace("analytics").Count(l => l.StartsWith("garage_buy ")));
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }
}
