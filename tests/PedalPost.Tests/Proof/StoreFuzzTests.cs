using System.Text;
using System.Text.Json;
using Brivane;
using PedalPost.Engine.Storage;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Proof;

/// <summary>
/// Seeded mutations of the files the game reads at start: the settings and preference stores and the
/// build configuration. Each case loads, or is refused in the way the loader handles; none escapes.
/// </summary>
public class StoreFuzzTests
{
    private const int Cases = 300;

    private static byte[] Mutate(byte[] original, Random r)
    {
        var b = new List<byte>(original);
        var edits = 1 + r.Next(4);
        for (var e = 0; e < edits && b.Count > 0; e++)
        {
            var at = r.Next(b.Count);
            switch (r.Next(5))
            {
                case 0: b[at] = (byte)r.Next(256); break;
                case 1: b.RemoveAt(at); break;
                case 2: b.Insert(at, (byte)"{}[]\",:0-9eE\\u\0"[r.Next(15)]); break;
                case 3: b.RemoveRange(at, b.Count - at); break; // truncated
                default:
                    var from = r.Next(b.Count);
                    b.InsertRange(at, b.GetRange(from, Math.Min(8, b.Count - from)));
                    break;
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void A_damaged_store_file_always_loads_good_values_or_the_defaults()
    {
        var dir = TempFolder.Create();
        try
        {
            var path = Path.Combine(dir, "settings.json");
            var seedStore = new KeyValueStore(path, TestLog.Quiet());
            seedStore.SetInt("GameProperty_Gold", 420);
            seedStore.SetFloat("Setting.MusicVolume", 0.8f);
            seedStore.SetBool("Setting.MusicMuted", true);
            seedStore.SetString("Setting.Language", "en");
            seedStore.SetJson("Task_ID_0", "{\"taskID\":3,\"name\":\"Hot Pizza\"}");
            var good = File.ReadAllBytes(path);
            var r = new Random(20261223);
            for (var i = 0; i < Cases; i++)
            {
                foreach (var f in Directory.GetFiles(dir)) File.Delete(f);
                File.WriteAllBytes(path, Mutate(good, r));
                var store = new KeyValueStore(path, TestLog.Quiet());
                store.Load();
                // a value is either the one that was stored or the caller's default
                Assert.Contains(store.GetInt("GameProperty_Gold", 100), new[] { 420, 100 });
                Assert.Contains(store.GetFloat("Setting.MusicVolume", 0.5f), new[] { 0.8f, 0.5f });
                // what is on disk afterwards is a store file again
                using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
                Assert.All(Directory.GetFiles(dir), f => Assert.StartsWith(dir, f));
            }
        }
        finally
        {
            TempFolder.Delete(dir);
        }
    }

    [Fact]
    public void A_damaged_build_configuration_is_read_or_refused_as_bad_json()
    {
        var shipped = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "Project", "Configs", "BuildConfig.json"));
        var r = new Random(7);
        var refused = 0;
        for (var i = 0; i < Cases; i++)
        {
            var text = Encoding.UTF8.GetString(Mutate(shipped, r));
            try
            {
                Assert.NotNull(BuildConfig.Parse(text));
            }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                // the loader turns these into "cannot be read" and starts without ids
                refused++;
            }
        }
        Assert.InRange(refused, 1, Cases);
    }
}
