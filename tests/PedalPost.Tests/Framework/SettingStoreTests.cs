/*
 * Runs SettingComponent, and the scene's Prefs store, against real files in a temporary folder. A
 * typical test writes through one store and then loads a second one from the same path, so its
 * assertions read what reached the disk and not what the first store holds in memory. Tests of
 * damage and failed writes change the folder between those two steps and check which copy is
 * loaded, what is set aside and what is logged. Log messages are caught by a handler on the shared
 * scene's log, attached just before the action and removed in a finally block.
 */
using Brivane;
using System.Text.Json;
using PedalPost.Engine.Diagnostics;
using PedalPost.Engine.Storage;
using PedalPost.Framework;
using PedalPost.Framework.Setting;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Framework;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// GameEntry.GameScene is static: a test running alongside could replace its Prefs or add lines to
/// the log being counted.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SettingStoreTests : IDisposable
{
    private readonly BareGame _game = new();

    /// <summary>
    /// Mixes public fields with properties and can nest itself. Storing through properties alone
    /// would lose Id, Name and Cells, so the round trips would fail.
    /// </summary>
    public sealed class Record
    {
        public int Id;
        public string Name = "";
        public List<int> Cells = new();
        public float Reward { get; set; }
        public Record? Next { get; set; }
    }

    private readonly string _dir = TempFolder.Create();

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs after each one. Prefs belongs to the
    /// static scene and may still be tied to a file in _dir, so it is unloaded before the folder
    /// goes.
    /// </summary>
    public void Dispose()
    {
        GameEntry.GameScene.Prefs.Unload();
        TempFolder.Delete(_dir);
    }

    private string SettingsFile => Path.Combine(_dir, SettingComponent.FileName);

    /// <summary>
    /// Each call builds an independent store that reads the file afresh. A file that does not exist
    /// yet is accepted, and tests begin that way; later calls serve as the reload.
    /// </summary>
    private SettingComponent NewSettings()
    {
        var s = new SettingComponent(_game.Scene.Log);
        s.Load(SettingsFile);
        return s;
    }

    [Fact]
    public void Values_survive_a_new_scene_on_the_same_folder()
    {
        using (var run = new GameHarness(_dir))
        {
            var s = FrameworkRegistry.GetComponent<SettingComponent>()!;
            s.SetInt("GameProperty_Gold", 250);
            s.SetFloat("Setting.MusicVolume", 0.35f);
            s.SetBool("Setting.Vibrate", true);
            s.SetString("Setting.Language", "en");
            s.SetObject("Task_ID_0", new Record { Id = 3, Name = "box", Cells = { 1, 2 }, Reward = 12.5f });
            GameEntry.GameScene.Prefs.SetInt("Interstitial.FirstAppLaunch", 1);
            run.Step(2);
        }
        // Prefs is reached through a static, so it is unloaded between the runs; the second run
        // then has to get the key from the folder.
        GameEntry.GameScene.Prefs.Unload();

        using (new GameHarness(_dir))
        {
            var s = FrameworkRegistry.GetComponent<SettingComponent>()!;
            // The defaults differ from the stored values, 100 against 250 and 0.8 against 0.35, so
            // a lost entry fails here and cannot pass by its default.
            Assert.Equal(250, s.GetInt("GameProperty_Gold", 100));
            Assert.Equal(0.35f, s.GetFloat("Setting.MusicVolume", 0.8f));
            Assert.True(s.GetBool("Setting.Vibrate"));
            Assert.Equal("en", s.GetString("Setting.Language"));
            var r = s.GetObject<Record>("Task_ID_0");
            Assert.NotNull(r);
            Assert.Equal((3, "box", 12.5f), (r!.Id, r.Name, r.Reward));
            Assert.Equal(new[] { 1, 2 }, r.Cells);
            Assert.True(GameEntry.GameScene.Prefs.HasKey("Interstitial.FirstAppLaunch"));
            Assert.Equal(1, GameEntry.GameScene.Prefs.GetInt("Interstitial.FirstAppLaunch"));
        }
    }

    public static TheoryData<string> Damage => new() { "garbled", "empty", "truncated", "not an object", "bad entry" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_and_the_last_good_copy_loaded(string damage)
    {
        // Each setter saves at once and the previous file becomes the backup. After the three
        // calls the file holds 130 and "fr", the backup 120 and "fr", which is why 120 is expected
        // after the damage.
        var s = NewSettings();
        s.SetInt("GameProperty_Gold", 120);
        s.SetString("Setting.Language", "fr");
        s.SetInt("GameProperty_Gold", 130); // the change a torn write would lose
        var good = File.ReadAllBytes(SettingsFile);
        // The cases fail at different depths: the first three are not complete JSON, "[1,2,3]" is
        // valid JSON with the wrong root, and the last, "bad entry", is a proper object whose int
        // holds text. A check that only parses the file would let the last two through.
        byte[] bad = damage switch
        {
            "garbled" => "\u0001\u0002{]{garbage"u8.ToArray(),
            "empty" => Array.Empty<byte>(),
            "truncated" => good[..(good.Length / 2)],
            "not an object" => "[1,2,3]"u8.ToArray(),
            _ => """{"GameProperty_Gold":{"int":"lots"}}"""u8.ToArray(),
        };
        File.WriteAllBytes(SettingsFile, bad);

        // Collects messages of every level, but only during the reload, so Assert.Single below
        // means that the whole recovery is told in one line.
        var logged = new List<string>();
        void OnLog(LogLevel _, string m) => logged.Add(m);
        GameEntry.GameScene.Log.MessageLogged += OnLog;
        SettingComponent reloaded;
        try
        {
            reloaded = NewSettings();
        }
        finally
        {
            GameEntry.GameScene.Log.MessageLogged -= OnLog;
        }

        Assert.Equal(120, reloaded.GetInt("GameProperty_Gold", 100));
        Assert.Equal("fr", reloaded.GetString("Setting.Language"));
        Assert.Single(logged);
        // The damaged bytes must be kept unchanged under a new name, so nothing the player had is
        // thrown away by the recovery.
        var aside = Assert.Single(Directory.GetFiles(_dir, "settings.json.bad-*"));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        // a good file is back in place and keeps working
        reloaded.SetInt("GameProperty_Gold", 140);
        Assert.Equal(140, NewSettings().GetInt("GameProperty_Gold", 0));
    }

    [Fact]
    public void With_both_copies_damaged_the_defaults_are_used()
    {
        var s = NewSettings();
        s.SetInt("a", 1);
        s.SetInt("a", 2);
        // The second SetInt made a backup holding 1. Both copies are now spoiled, one cut off
        // after the colon and one emptied, so there is nothing to fall back on.
        File.WriteAllText(SettingsFile, "{\"a\":");
        File.WriteAllText(SettingsFile + ".bak", "");

        var reloaded = NewSettings();

        Assert.Equal(0, reloaded.Count);
        Assert.Equal(7, reloaded.GetInt("a", 7));
        // The star after "json" lets the pattern match a set-aside backup as well as the set-aside
        // main file, hence two.
        Assert.Equal(2, Directory.GetFiles(_dir, "settings.json*.bad-*").Length);
    }

    /// <summary>
    /// Pairs of the type written and the type asked for. Int and float appear in both directions
    /// because a store that converts numbers would pass the other pairs and still break the rule.
    /// </summary>
    public static TheoryData<string, string> Mismatches => new()
    {
        { "string", "int" }, { "int", "float" }, { "float", "int" }, { "bool", "string" },
        { "object", "int" }, { "int", "object" }, { "int", "bool" }, { "string", "object" },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_value_read_as_another_type_answers_the_default(string stored, string asked)
    {
        var s = NewSettings();
        switch (stored)
        {
            case "string": s.SetString("k", "12"); break;
            case "int": s.SetInt("k", 1); break;
            case "float": s.SetFloat("k", 1f); break;
            case "bool": s.SetBool("k", true); break;
            default: s.SetObject("k", new Record { Id = 1 }); break;
        }
        // also after a reload: the type survives the file
        foreach (var store in new[] { s, NewSettings() })
        {
            // The defaults cannot be mistaken for a conversion: "12" read as an int must give -5
            // and not 12, and int 1 read as a bool must give false and not true.
            switch (asked)
            {
                case "int": Assert.Equal(-5, store.GetInt("k", -5)); break;
                case "float": Assert.Equal(-5f, store.GetFloat("k", -5f)); break;
                case "bool": Assert.False(store.GetBool("k", false)); break;
                case "string": Assert.Equal("d", store.GetString("k", "d")); break;
                default: Assert.Null(store.GetObject<Record>("k")); break;
            }
        }
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_logged_with_its_key_and_the_good_copy_survives_later_writes()
    {
        var s = NewSettings();
        s.SetInt("GameProperty_Gold", 566);
        s.SetString("GameProperty_Gold", "566"); // the file now has a string, its backup the good int
        var lines = new List<string>();
        // Counts only error lines that name the settings file, so unrelated messages cannot upset
        // the single-line check. The lock keeps the list sound should a message come from another
        // thread.
        void OnLog(LogLevel level, string m)
        {
            if (level == LogLevel.Error && m.Contains(SettingComponent.FileName)) lock (lines) lines.Add(m);
        }
        GameEntry.GameScene.Log.MessageLogged += OnLog;
        var reloaded = NewSettings();
        try
        {
            Assert.Equal(100, reloaded.GetInt("GameProperty_Gold", 100));
            Assert.Equal(100, reloaded.GetInt("GameProperty_Gold", 100)); // said once
        }
        finally
        {
            GameEntry.GameScene.Log.MessageLogged -= OnLog;
        }
        // the game goes on saving: without the kept copies, these would rotate the good backup away
        reloaded.SetInt("GameProperty_Gold", 100);
        // The first write moves the string "566" into the ordinary backup, and this one replaces
        // that with the int 100. From here on 566 can be found only in the kept copies.
        reloaded.SetInt("GameProperty_Day", 2);

        var line = Assert.Single(lines);
        Assert.Contains("'GameProperty_Gold'", line);
        Assert.Contains("a string", line);
        // The pattern matches both the kept file and its backup, which has the same name plus
        // ".bak". The filter picks the former, and the latter's path is built from it below.
        var aside = Assert.Single(Directory.GetFiles(_dir, SettingComponent.FileName + ".mismatch-*"), f => !f.EndsWith(".bak"));
        var keptGood = new SettingComponent(_game.Scene.Log);
        keptGood.Load(aside + ".bak");
        Assert.Equal(566, keptGood.GetInt("GameProperty_Gold"));
        Assert.Contains("\"string\":\"566\"", File.ReadAllText(aside));
    }

    [Theory]
    [InlineData("link")]
    [InlineData("stale file")]
    public void The_temporary_file_is_always_a_new_one(string planted)
    {
        var outside = Path.Combine(_dir, "outside.txt");
        File.WriteAllText(outside, "keep me");
        var temp = SettingsFile + ".tmp";
        // If the store opened this fixed name for writing, the link would lead it to overwrite
        // outside.txt. The stale file shows that a leftover does not block saving either.
        if (planted == "link") File.CreateSymbolicLink(temp, outside);
        else File.WriteAllText(temp, "left by a crash");

        var s = NewSettings();
        s.SetInt("GameProperty_Gold", 321);

        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.Null(s.UnsavedReason);
        Assert.Equal(321, NewSettings().GetInt("GameProperty_Gold"));
        // The pattern needs a dash after ".tmp", so it skips the planted file and finds only
        // temporary files that a save left behind.
        Assert.Empty(Directory.GetFiles(_dir, SettingComponent.FileName + ".tmp-*"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_reported_as_a_folder_and_every_write_fails_aloud()
    {
        // File.Exists answers false for a folder, so a plain existence check would report the file
        // as missing. The log assertions below rule that out.
        Directory.CreateDirectory(SettingsFile);
        var lines = new List<string>();
        void OnLog(LogLevel _, string m)
        {
            if (m.Contains(SettingComponent.FileName)) lock (lines) lines.Add(m);
        }
        GameEntry.GameScene.Log.MessageLogged += OnLog;
        SettingComponent s;
        try
        {
            s = NewSettings();
        }
        finally
        {
            GameEntry.GameScene.Log.MessageLogged -= OnLog;
        }
        Assert.Contains(lines, l => l.Contains("a folder, not a file"));
        Assert.DoesNotContain(lines, l => l.Contains("missing"));
        // Subscribed after loading, so the one failure counted comes from SetInt. The value is
        // still readable afterwards, as a failed write does not undo the change in memory.
        var failures = new List<string>();
        s.SaveFailed += failures.Add;
        s.SetInt("GameProperty_Gold", 5);
        Assert.Single(failures);
        Assert.NotNull(s.UnsavedReason);
        Assert.Equal(5, s.GetInt("GameProperty_Gold"));
    }

    [Fact]
    public void Objects_round_trip_with_fields_properties_and_nesting()
    {
        var s = NewSettings();
        // The name needs escaping and has a non-ASCII letter, and 0.1f has no exact binary form,
        // so the exact comparisons below fail if the text or the number is written loosely.
        var rec = new Record { Id = 9, Name = "naïve \"quoted\"", Cells = { 4, 5, 6 }, Reward = 0.1f, Next = new Record { Id = 10 } };
        s.SetObject("rec", rec);
        rec.Id = 99; // the store keeps its own copy

        var back = NewSettings().GetObject<Record>("rec")!;

        Assert.Equal(9, back.Id);
        Assert.Equal("naïve \"quoted\"", back.Name);
        Assert.Equal(new[] { 4, 5, 6 }, back.Cells);
        Assert.Equal(0.1f, back.Reward);
        Assert.Equal(10, back.Next!.Id);
        Assert.NotSame(back, NewSettings().GetObject<Record>("rec"));
    }

    [Fact]
    public void Remove_and_remove_all_are_written_too()
    {
        var s = NewSettings();
        s.SetInt("a", 1);
        s.SetInt("b", 2);
        // The result tells whether the key was there, so the second call answers false. No Save is
        // called: the reloads show that removal reaches the disk by itself.
        Assert.True(s.RemoveSetting("a"));
        Assert.False(s.RemoveSetting("a"));
        Assert.False(NewSettings().HasSetting("a"));
        Assert.True(NewSettings().HasSetting("b"));
        s.RemoveAllSettings();
        Assert.Equal(0, NewSettings().Count);
    }

    [Fact]
    public void Rapid_writes_from_several_threads_leave_valid_json_with_every_value()
    {
        var s = NewSettings();
        const int threads = 4, writes = 150;
        // Each t writes its own keys, so their last values are known: 149 for the int, and 140 for
        // the object, the last i below 150 that divides by 10. The shared key gets a distinct
        // number each time, such as 2149 for t = 2 and i = 149. Parallel.For may use fewer than
        // four threads.
        Parallel.For(0, threads, t =>
        {
            for (var i = 0; i < writes; i++)
            {
                s.SetInt($"t{t}", i);
                s.SetInt("shared", t * 1000 + i);
                if (i % 10 == 0) s.SetObject($"o{t}", new Record { Id = i });
            }
        });

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsFile)))
        {
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        }
        var back = NewSettings();
        for (var t = 0; t < threads; t++)
        {
            Assert.Equal(writes - 1, back.GetInt($"t{t}", -1));
            Assert.Equal(140, back.GetObject<Record>($"o{t}")!.Id);
        }
        // Which thread wrote last is not known, so memory is compared with disk. The unequal
        // defaults make the test fail if the key is missing from both.
        Assert.Equal(s.GetInt("shared", -1), back.GetInt("shared", -2));
        Assert.False(File.Exists(SettingsFile + ".tmp"));
    }

    [Fact]
    public void A_failed_write_keeps_the_value_in_memory_and_a_later_save_writes_it()
    {
        // the store's folder turned into a file: nothing can be written beside it (also for root)
        var folder = Path.Combine(_dir, "sub");
        var file = Path.Combine(folder, SettingComponent.FileName);
        // The "sub" folder does not exist yet. The store has to create it by the first write, or
        // Directory.Move below would throw.
        var s = new SettingComponent(_game.Scene.Log);
        s.Load(file);
        s.SetInt("GameProperty_Gold", 100);
        var failures = new List<string>();
        s.SaveFailed += failures.Add;
        Directory.Move(folder, folder + ".away");
        File.WriteAllText(folder, "in the way");
        var logged = 0;
        void OnLog(LogLevel _, string m)
        {
            if (m.Contains(SettingComponent.FileName)) logged++;
        }
        GameEntry.GameScene.Log.MessageLogged += OnLog;
        try
        {
            s.SetInt("GameProperty_Gold", 150);
            s.SetInt("GameProperty_Day", 2);
        }
        finally
        {
            GameEntry.GameScene.Log.MessageLogged -= OnLog;
        }

        Assert.Equal(150, s.GetInt("GameProperty_Gold"));
        Assert.Equal(1, logged); // one line, not one per failed write
        Assert.Equal(2, failures.Count); // but every failed write is told, so the game can keep saying so
        Assert.NotNull(s.UnsavedReason);

        // The blocking file must go first, since Directory.Move refuses a destination that exists.
        File.Delete(folder);
        Directory.Move(folder + ".away", folder);
        // Read before Save is called: the disk still has 100, which proves that the two failed
        // writes left the old file whole. Save then writes both pending values and clears
        // UnsavedReason.
        var before = new SettingComponent(_game.Scene.Log);
        before.Load(file);
        Assert.Equal(100, before.GetInt("GameProperty_Gold"));
        s.Save();
        Assert.Null(s.UnsavedReason);
        var back = new SettingComponent(_game.Scene.Log);
        back.Load(file);
        Assert.Equal((150, 2), (back.GetInt("GameProperty_Gold"), back.GetInt("GameProperty_Day")));
    }

    [Fact]
    public void Player_prefs_follow_the_data_folder_and_recover_like_settings()
    {
        var prefs = Path.Combine(_dir, PrefStore.FileName);
        GameEntry.GameScene.Prefs.Load(prefs);
        GameEntry.GameScene.Prefs.SetInt("first_show_splash", 1);
        GameEntry.GameScene.Prefs.SetString("lang", "de");
        GameEntry.GameScene.Prefs.SetInt("first_show_splash", 2);
        // Cut off before the closing braces. The backup dates from before the last SetInt, so it
        // holds 1 and "de", and loading the same path again must return those.
        File.WriteAllText(prefs, "{\"first_show_splash\":{\"int\":2");

        GameEntry.GameScene.Prefs.Load(prefs);

        Assert.Equal(1, GameEntry.GameScene.Prefs.GetInt("first_show_splash"));
        Assert.Equal("de", GameEntry.GameScene.Prefs.GetString("lang"));
        // The key holds a string, so reading it as a float gives the default of 0, as in the
        // settings store.
        Assert.Equal(0f, GameEntry.GameScene.Prefs.GetFloat("lang"));
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.bad-*"));
    }
}
