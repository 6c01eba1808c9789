/*
 * Plays a seeded run of the game and compares it with a separate account of gold, phases and
 * screens. Play boots a harness, then Run loops: Choose picks a move once the last has run out,
 * its per-frame action sets the input, the harness steps, and Check reads the new trace lines.
 * Those lines move _expectedGold, which must match the gold in the store and in settings.json. A
 * restart swaps _h but keeps the data folder and the expected gold. Moves and boot seeds draw from
 * one Random, so an extra draw anywhere changes the run a seed gives.
 */
using System.Numerics;
using System.Text.Json;
using Brivane;
using Brivane.Definition;
using Game;
using Game.Component;
using Game.Property;
using PedalPost.Engine.Input;
using PedalPost.Engine.Scene;
using PedalPost.Engine.UI;
using PedalPost.Tests.Support;

namespace PedalPost.Tests.Proof;

/// <summary>
/// A seeded player that plays the real game through the pointer and keys: it taps whatever button is
/// up, steers at random into whatever is in the way, lets the bot ride stretches (so orders get
/// delivered and paid), waits out timers, and quits and starts the game again on the same data folder.
/// After every frame it checks the rules that must always hold; the first broken one ends the run.
/// </summary>
public sealed class RandomPlayer : IDisposable
{
    public const int StartGold = 100;

    /// <summary>
    /// CheckWaysOut passes over these screens: they neither count as up nor are searched for a
    /// button, so they can't start a dead end or hide one.
    /// </summary>
    private static readonly HashSet<string> s_permanent =
    [
        Constant.View.GAMING_VIEW,
        Constant.View.CONTROL_VIEW,
        "Assets/Project/UI/UIPrefabs/Popup/BubbleTipPopup.prefab",
    ];

    // legal changes of phase once the game is initialised
    private static readonly Dictionary<string, string[]> s_next = new()
    {
        ["ProcedureInit"] = ["ProcedureFirstPlay"],
        ["ProcedureFirstPlay"] = ["ProcedureGaming"],
        ["ProcedureGaming"] = ["ProcedureResult", "ProcedureUnFirstPlay", "ProcedureStartOver"],
        ["ProcedureResult"] = ["ProcedureGaming", "ProcedureStartOver"],
        ["ProcedureUnFirstPlay"] = ["ProcedureGaming", "ProcedureStartOver"],
        // the settings' reset of progress
        ["ProcedureStartOver"] = ["ProcedureGaming"],
    };

    /// <summary>Seconds a screen may stay up with no button that takes a tap before it counts as a dead end.</summary>
    public const float DeadEndSeconds = 20f;

    private readonly Random _rng;
    private readonly string _dir;
    private GameHarness _h;
    private int _traceRead;
    private string? _procedure;
    private bool _attemptFailed;
    /// <summary>
    /// Carried across restarts, as the data folder is. Whatever moves the game's gold has to be
    /// booked here before the next CheckGold, or that check throws.
    /// </summary>
    private int _expectedGold = StartGold;
    private int _lastPay;
    private CompleteView? _doubleWatched;
    private (int reward, int limit, int left, bool died)? _order;
    private string _deadEndScreens = "";
    private int _deadEndFrames;
    /// <summary>
    /// Frames left of the current move; at zero or below, Run asks Choose for another.
    /// </summary>
    private int _busy;
    /// <summary>
    /// Input the current move sets before each step; null while waiting or while the bot rides.
    /// </summary>
    private Action? _each;
    private readonly List<Button> _buttons = new();

    public int Seed { get; }
    public int Frame { get; private set; }
    public int Restarts { get; private set; }
    public int Deliveries { get; private set; }
    public int Failures { get; private set; }
    public int Taps { get; private set; }
    public List<string> Log { get; } = new();

    public RandomPlayer(int seed)
    {
        Seed = seed;
        _rng = new Random(seed);
        _dir = TempFolder.Create();
        _h = Boot();
    }

    /// <summary>
    /// Starts a game on the same folder and clears what belonged to the last one: the read position
    /// in its trace, the phase, the order and the dead-end count. The gold account is left alone on
    /// purpose. The game is built with its bot, which stays off until LetTheBotRide.
    /// </summary>
    private GameHarness Boot()
    {
        BtnClickCD.Reset();
        var h = new GameHarness(_dir, seed: _rng.Next(1, 1_000_000), autopilot: true, play: true);
        _traceRead = 0;
        _procedure = null;
        _attemptFailed = false;
        _order = null;
        _doubleWatched = null;
        _deadEndScreens = "";
        _deadEndFrames = 0;
        Bot(h, false);
        return h;
    }

    /// <summary>
    /// The two variable names must match the ones RandomPlayerTests.Replay reads. The frame count
    /// only sets where the run stops, so the same seed repeats the same draws.
    /// </summary>
    public static string ReplayCommand(int seed, int frames) =>
        $"PEDALPOST_RANDOM_SEED={seed} PEDALPOST_RANDOM_FRAMES={frames} dotnet test tests/PedalPost.Tests -c Release --filter FullyQualifiedName~RandomPlayerTests.Replay";

    /// <summary>Plays the given number of frames (restarts included); throws with the replay command on the first broken rule.</summary>
    public static RandomPlayer Play(int seed, int frames)
    {
        var p = new RandomPlayer(seed);
        try
        {
            p.Run(frames);
            // On success the caller owns the player and must dispose it; on failure it is disposed
            // below, before the throw.
            return p;
        }
        catch (Exception e)
        {
            var tail = string.Join("\n  ", p.Log.TakeLast(12));
            p.Dispose();
            throw new Xunit.Sdk.XunitException(
                $"random player, seed {seed}, frame {p.Frame}: {e.Message}\n  last moves:\n  {tail}\n  replay: {ReplayCommand(seed, frames)}", e);
        }
    }

    public void Run(int frames)
    {
        while (Frame < frames)
        {
            if (_busy <= 0) Choose();
            // Input goes in before the step so that this very frame sees it. Check runs after
            // Frame has advanced, so its intervals count finished frames.
            _each?.Invoke();
            _h.Step();
            Frame++;
            _busy--;
            Check();
        }
        // The run may end between two of the periodic disk checks, so the final state gets its
        // own.
        CheckDisk();
    }

    // ---- moves ------------------------------------------------------------------------------

    private void Choose()
    {
        // The previous move must be undone first, or its keys, pointer or bot would leak into the
        // next one.
        Release();
        var roll = _rng.NextDouble();
        // The bounds are cumulative: 40 % tap a button, 20 % steer, 18 % bot, 15 % wait, 3 %
        // restart, 4 % tap anywhere.
        if (roll < 0.40) TapSomeButton();
        else if (roll < 0.60) Steer();
        else if (roll < 0.78) LetTheBotRide();
        else if (roll < 0.93) Wait();
        else if (roll < 0.96) Restart();
        else TapAnywhere();
    }

    private void Note(string what) => Log.Add($"{Frame}: {what}");

    private void TapSomeButton()
    {
        _buttons.Clear();
        foreach (var root in _h.Scene.Roots)
        {
            if (!root.ActiveInTree) continue;
            // A button covered by another screen is a candidate too; unlike HasWayOut, nothing
            // here asks what lies on top of it.
            foreach (var b in root.GetComponentsInChildren<Button>())
                if (b.IsLive && b.Interactable && b.Node.ActiveInTree) _buttons.Add(b);
        }
        if (_buttons.Count == 0)
        {
            Wait();
            return;
        }
        var button = _buttons[_rng.Next(_buttons.Count)];
        Note($"tap {button.Node.Name}");
        Tap(button.Node.GetComponent<UIBox>()!.ScreenCenter);
    }

    private void TapAnywhere()
    {
        var at = new Vector2((float)_rng.NextDouble() * 1280f, (float)_rng.NextDouble() * 720f);
        Note($"tap at {at.X:F0},{at.Y:F0}");
        Tap(at);
    }

    private void Tap(Vector2 at)
    {
        Taps++;
        var frames = 0;
        // a finger is down one frame, up the next, and then a person looks for a moment
        _each = () =>
        {
            if (frames == 0) GameEntry.GameScene.Input.Virtual.SetPointer(at, true);
            else if (frames == 1) GameEntry.GameScene.Input.Virtual.SetPointer(at, false);
            else GameEntry.GameScene.Input.Virtual.ReleasePointer();
            frames++;
        };
        // Gives 2 to 46 frames, as the upper bound of Next is excluded. Two is the least that lets
        // both the down and the up frame run before Choose drops the action.
        _busy = 2 + _rng.Next(0, 45);
    }

    private void Steer()
    {
        var pedal = _rng.NextDouble() < 0.85;
        var turn = _rng.Next(3); // 0 straight, 1 left, 2 right
        Note($"steer pedal={pedal} turn={turn}");
        // All three keys are written each frame, the released ones as well, so the draw made above
        // holds for the whole move.
        _each = () =>
        {
            GameEntry.GameScene.Input.Virtual.SetKey(Key.Up, pedal);
            GameEntry.GameScene.Input.Virtual.SetKey(Key.Left, turn == 1);
            GameEntry.GameScene.Input.Virtual.SetKey(Key.Right, turn == 2);
        };
        _busy = _rng.Next(20, 240);
    }

    private void LetTheBotRide()
    {
        Note("the bot rides");
        // The bot stays on until the next Choose calls Release, 200 to 1799 frames later.
        Bot(_h, true);
        _busy = _rng.Next(200, 1800);
    }

    private void Wait()
    {
        Note("wait");
        _busy = _rng.Next(30, 420);
    }

    private void Restart()
    {
        Note("quit and start again");
        _h.Dispose();
        // Looked at between the two games, when only what was saved is left: the full expected
        // gold must already be in the file.
        CheckDisk();
        Restarts++;
        _h = Boot();
        _busy = 1;
    }

    private void Release()
    {
        _each = null;
        Bot(_h, false);
        _h.Scene.Input.Virtual.Clear();
    }

    private static void Bot(GameHarness h, bool on)
    {
        foreach (var root in h.Scene.Roots)
        {
            var bot = root.GetComponent<Autopilot>();
            if (bot != null) bot.Enabled = on;
        }
    }

    // ---- rules ------------------------------------------------------------------------------

    private void Check()
    {
        List<string> lines;
        // The new lines are copied under the list's lock; the rules then run on the copy, outside
        // it.
        lock (_h.TraceLines) lines = _h.TraceLines.Skip(_traceRead).ToList();
        _traceRead += lines.Count;
        foreach (var line in lines)
        {
            // A line such as "120 state 5" gives the kind "state" and the rest "5"; the limit of 3
            // keeps spaces inside the rest.
            var parts = line.Split(' ', 3);
            if (parts.Length < 2) continue;
            var rest = parts.Length > 2 ? parts[2] : "";
            switch (parts[1])
            {
                case "error":
                    throw new InvalidOperationException($"error line: {line}");
                case "procedure":
                    if (_procedure != null && s_next.TryGetValue(_procedure, out var legal) && !legal.Contains(rest))
                        throw new InvalidOperationException($"phase {_procedure} went to {rest}");
                    // Phases before ProcedureInit are ignored, so s_next applies only from there
                    // on.
                    if (_procedure != null || rest == "ProcedureInit") _procedure = rest;
                    if (rest == "ProcedureUnFirstPlay") _attemptFailed = false;
                    Note(line);
                    break;
                case "state":
                    OnState(int.Parse(rest), line);
                    break;
                case "analytics" when rest.StartsWith("daily_reward ", StringComparison.Ordinal):
                    // the day's first claim brings the day's bonus with it
                    var bonus = int.Parse(rest.Split(' ').First(f => f.StartsWith("reward=G_", StringComparison.Ordinal))["reward=G_".Length..]);
                    _expectedGold += bonus;
                    Note($"the day's bonus {bonus}");
                    break;
                case "progress" when rest == "reset":
                    // a new player's gold, and no order or pay of the old one's left
                    _expectedGold = StartGold;
                    _order = null;
                    _attemptFailed = false;
                    Note(line);
                    break;
                case "garage" when rest.StartsWith("bought ", StringComparison.Ordinal):
                    // "bought <id> -<price> gold <gold>": what the garage took
                    var price = int.Parse(rest.Split(' ')[2].TrimStart('-'));
                    // For "bought 3 -200 gold 40" the third field is "-200", the price 200, and
                    // the account falls by 200.
                    _expectedGold -= price;
                    Note(line);
                    break;
            }
        }
        // A doubled pay has to be booked before the gold is compared, or the frame of the doubling
        // would fail.
        CheckDouble();
        CheckGold(MemoryGold(), "in the store");
        var task = GameEntry.Task;
        // Must stay after the loop over the lines: OnState needs the order from the previous
        // frame, not this one.
        _order = task.GetTaskData() is { } o ? (o.reward, o.time, task.TaskLimitTime, task.Died) : null;
        if (Frame % 120 == 0) CheckDisk();
        if (Frame % 10 == 0) CheckWaysOut();
    }

    private void OnState(int state, string line)
    {
        Note(line);
        switch (state)
        {
            case 4:
                _attemptFailed = true;
                Failures++;
                break;
            case 5:
                // The flag is cleared only by ProcedureUnFirstPlay, a progress reset or a new
                // boot, so a 5 that follows a 4 without one of these breaks the rule.
                if (_attemptFailed) throw new InvalidOperationException("an attempt that failed was won as well");
                if (_procedure != "ProcedureGaming") throw new InvalidOperationException($"a delivery in {_procedure}");
                // the order as the last frame left it: a screen from the pool can open, and clear the
                // order, within the frame of the delivery
                var (reward, limit, left, died) = _order ?? throw new InvalidOperationException("a delivery without an order");
                _lastPay = Rated(reward, limit, left, died);
                _expectedGold += _lastPay;
                Deliveries++;
                break;
            case 6:
                if (_procedure != "ProcedureResult") throw new InvalidOperationException($"state 6 arrived in {_procedure} and is lost");
                break;
        }
    }

    /// <summary>The pay rule as a player reads it: 5 stars, one off for a failure, one for the last fifth of the time.</summary>
    public static int Rated(int reward, int limit, int left, bool died)
    {
        // Rewards under 50 are paid whole. A reward of 99 after a failure with time to spare gets
        // 4 stars: 79.2, cut to 79. With a limit of 60, 11 left costs a star and 12 does not; a
        // limit below 1 never costs one.
        if (reward < 50) return reward;
        var stars = 5 - (died ? 1 : 0) - (limit >= 1 && (float)left / limit < 0.2f ? 1 : 0);
        return (int)(stars / 5f * reward);
    }

    private void CheckDouble()
    {
        if (GameEntry.UI.GetUIForm(Constant.View.COMPLETE_VIEW)?.Logic is not CompleteView view || !view.isDouble || ReferenceEquals(view, _doubleWatched)) return;
        // Returns without remembering the view, so a later frame tries again. Once remembered, a
        // flag that stays up adds the pay a single time.
        if (!view.Available) return;
        _doubleWatched = view;
        _expectedGold += _lastPay;
        Note($"the video doubled {_lastPay}");
    }

    private void CheckGold(int gold, string where)
    {
        if (gold != _expectedGold)
            throw new InvalidOperationException($"gold {where} is {gold}, expected {StartGold} + every rated pay + the days' bonuses - the garage = {_expectedGold}");
    }

    private static int MemoryGold()
    {
        var gold = GameEntry.Setting.GetInt(GamePropertyComponent.KEY_GOLD, StartGold);
        var pending = GameEntry.Setting.GetObject<GamePropertyComponent.PendingPay>(GamePropertyComponent.KEY_PENDING_PAY);
        // A pending pay counts only while the gold is still what it was before it. Gold 300 with
        // 80 pending gives 380, and gold already at 380 also gives 380, so the total holds steady
        // across the payout.
        return pending != null && pending.GoldBefore == gold ? gold + pending.Pay : gold;
    }

    private void CheckDisk()
    {
        var file = Path.Combine(_dir, "settings.json");
        if (!File.Exists(file))
        {
            // Having no file is accepted only while the expected gold equals the starting gold.
            CheckGold(StartGold, "on disk (no file)");
            return;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        var root = doc.RootElement;
        var gold = root.TryGetProperty(GamePropertyComponent.KEY_GOLD, out var g) ? g.GetProperty("int").GetInt32() : StartGold;
        var total = gold;
        if (root.TryGetProperty(GamePropertyComponent.KEY_PENDING_PAY, out var p))
        {
            var value = p.EnumerateObject().First().Value;
            // The pending pay may be stored as an object or as a string holding JSON; both are
            // read, with field names matched regardless of case. The sum then follows the same
            // rule as MemoryGold.
            var obj = value.ValueKind == JsonValueKind.String ? JsonDocument.Parse(value.GetString()!).RootElement : value;
            int Field(string name) => obj.EnumerateObject().First(f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)).Value.GetInt32();
            if (Field("GoldBefore") == gold) total += Field("Pay");
        }
        CheckGold(total, "on disk");
    }

    /// <summary>
    /// While any screen is up, one of them has a button that takes a tap (a screen under another one
    /// needs none), or the screens go away by themselves within a while (the crash screen, the claim
    /// button's two seconds).
    /// </summary>
    private void CheckWaysOut()
    {
        var ui = GameEntry.GameScene.GetSystem<PedalPost.Engine.UI.UISystem>();
        var up = new List<string>();
        var wayOut = false;
        foreach (var form in GameEntry.UI.GetAllLoadedUIForms())
        {
            var name = form.UIFormAssetName;
            if (s_permanent.Contains(name) || !form.Handle.ActiveInTree) continue;
            up.Add(name);
            wayOut |= HasWayOut(form.Handle, ui);
        }
        // Sorted, so the same screens listed in another order don't restart the count.
        var key = string.Join(", ", up.Order());
        if (up.Count == 0 || wayOut || key != _deadEndScreens)
        {
            _deadEndScreens = wayOut ? "" : key;
            _deadEndFrames = 0;
            return;
        }
        // The step must equal the interval at which Check calls this. The first sight of a set of
        // screens only records it; the limit is 1200 frames, so the 121st check after that throws.
        _deadEndFrames += 10;
        if (_deadEndFrames > DeadEndSeconds * 60)
            throw new InvalidOperationException($"{key}: up for {DeadEndSeconds} s with no button that takes a tap");
    }

    private static bool HasWayOut(Node screen, PedalPost.Engine.UI.UISystem? ui)
    {
        foreach (var b in screen.GetComponentsInChildren<Button>())
        {
            if (!b.IsLive || !b.Interactable || !b.Node.ActiveInTree) continue;
            var at = b.Node.GetComponent<UIBox>()?.ScreenCenter;
            if (at == null || ui == null) return true;
            var hit = ui.CastRay(at.Value);
            // The ray must land on this very button; one hidden under something else is no way
            // out.
            if (hit != null && hit.Node.GetComponentInParent<Button>() == b) return true;
        }
        return false;
    }

    public void Dispose()
    {
        // The game is closed before the folder it works in is deleted.
        _h.Dispose();
        TempFolder.Delete(_dir);
    }
}
