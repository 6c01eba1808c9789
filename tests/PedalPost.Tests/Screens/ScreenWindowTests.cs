/*
 * Drives the game in a real window through a list of timed shots, then reads pixels from the saved
 * pictures to check the layout. Shots supplies the screens common to both window sizes, and the
 * test method adds the special cases before handing the whole list to ShootAll. There a frame
 * callback acts as a small state machine: it waits for the map, resizes the window, runs the steps
 * that are due, saves the picture and lets CloseScreens tidy up before the next shot. Pixel checks
 * run only after the window loop has ended and each picture is known to exist. Shots share one
 * running game, so their order matters.
 */
using PedalPost.Engine.Physics;
using PedalPost.Engine.Scene;
using Brivane;
using Brivane.Definition;
using Brivane.UI;
using Game;
using PedalPost.Content;
using PedalPost.Engine.Hosting;
using PedalPost.Engine.Time;
using PedalPost.Framework;
using PedalPost.Framework.Storage;
using PedalPost.Tests.Support;
using Raylib_cs;
using Xunit;

namespace PedalPost.Tests.Screens;

/// <summary>
/// ShootAll replaces process-wide state such as DataFolder.Path, LaunchOptions.Current and the
/// reference pools, so these tests must not run beside others that use it.
/// </summary>
[CollectionDefinition("ScreenWindow", DisableParallelization = true)]
public sealed class ScreenWindowCollection;

/// <summary>
/// Each screen drawn over the streamed city in a real window, saved as a picture (kept in the folder
/// named by PEDALPOST_SHOTS when it is set) and checked at a few points of its layout.
/// </summary>
[Collection("ScreenWindow")]
public class ScreenWindowTests
{
    /// <summary>
    /// AtSeconds counts from the start of the shot, not of the run. Steps must be listed in
    /// ascending time, because the runner stops at the first one that is not yet due.
    /// </summary>
    private sealed record Step(float AtSeconds, Action Run);

    /// <summary>
    /// Name and size together form the file name, so a repeated pair would overwrite the earlier
    /// picture. ShootAt is on the same clock as the steps, and the picture also waits until the
    /// last step has run.
    /// </summary>
    private sealed record Shot(string Name, int Width, int Height, float ShootAt, Step[] Steps);

    /// <summary>
    /// An unset or empty variable falls back to a temp folder carrying the process id, which keeps
    /// simultaneous test processes from overwriting each other's pictures.
    /// </summary>
    private static string ShotFolder =>
        Environment.GetEnvironmentVariable("PEDALPOST_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), $"pedalpost-screens-{Environment.ProcessId}");

    private static string FileOf(Shot s) => Path.Combine(ShotFolder, $"{s.Name}-{s.Width}x{s.Height}.png");

    /// <summary>
    /// One window for every picture (UI textures live in the window's context): rides at the start
    /// cell with the HUD open, then per shot sets the window size, runs its steps on real time,
    /// saves the picture and closes what the steps opened.
    /// </summary>
    private static void ShootAll(params Shot[] shots)
    {
        var data = TempFolder.Create();
        Directory.CreateDirectory(ShotFolder);
        // Pictures kept from an earlier run would otherwise satisfy the existence check at the end
        // even if this run saved nothing.
        foreach (var s in shots) File.Delete(FileOf(s));
        DataFolder.Path = data;
        ReferencePool.ClearAll();
        BtnClickCD.Reset();
        // The fixed seeds keep the random choices the same from run to run, which the pictures
        // need to stay comparable.
        LaunchOptions.Current = new LaunchOptions { Ride = true, Seed = 1, DataDir = data, Random = new Random(1) };
        ContentCatalog.Register();
        var scene = new GameScene();
        var host = new WindowHost(new HostOptions { Width = shots[0].Width, Height = shots[0].Height, VSync = false }, scene);
        GameSceneBuilder.Build(scene);
        GameHostBinding.Bind(scene, host);
        // Negative means the map has not loaded yet; afterwards it holds the clock time at which
        // it was first seen loaded.
        var ready = -1.0;
        var index = -1;
        var shotStart = 0.0;
        // Counts the steps already run in the current shot. With two steps it goes 0, 1, 2, and
        // saving the picture makes it 3; a value above the step count therefore marks the shot as
        // done, and the next frame moves on.
        var next = 0;
        host.FrameDrawn += _ =>
        {
            var now = GameEntry.GameScene.Clock.RealTime;
            if (ready < 0)
            {
                if (GameEntry.Map == null || !GameEntry.Map.IsLoaded) return;
                ready = now;
                GameEntry.UI.OpenUIByAssetName(Constant.View.GAMING_VIEW, UIGroups.Default, false, false,
                    GamingViewVO.Create(GameEntry.Property.GetGoodsProperty(Game.Property.GoodsType.Gold).Get(), GameEntry.Property.GetDay()));
                return;
            }
            // the loading page fades away first
            if (now - ready < 1.5 || index >= shots.Length) return;
            if (index < 0 || (next > shots[index].Steps.Length))
            {
                // Skipped before the first shot, when no step has opened anything yet.
                if (index >= 0) CloseScreens();
                index++;
                next = 0;
                // The start lies 0.4 seconds ahead, leaving time for closed screens to go and the
                // new window size to settle. Until then t is negative and no step runs.
                shotStart = now + 0.4;
                // The index has just been raised and may now be past the last shot, so it is
                // tested before the array is read.
                if (index < shots.Length && (Raylib.GetScreenWidth() != shots[index].Width || Raylib.GetScreenHeight() != shots[index].Height))
                    Raylib.SetWindowSize(shots[index].Width, shots[index].Height);
                return;
            }
            var shot = shots[index];
            var t = now - shotStart;
            if (t < 0) return;
            while (next < shot.Steps.Length && t >= shot.Steps[next].AtSeconds) shot.Steps[next++].Run();
            // A resize may take several frames, or the desktop may refuse it. The picture waits
            // for the right size, but after 2 extra seconds it is taken anyway so that one
            // stubborn size cannot stall the run.
            var sized = Raylib.GetScreenWidth() == shot.Width && Raylib.GetScreenHeight() == shot.Height;
            if (next == shot.Steps.Length && t >= shot.ShootAt && (sized || t > shot.ShootAt + 2))
            {
                WindowHost.SaveScreenshot(FileOf(shot));
                next++;
            }
        };
        try
        {
            // Ends after the last shot, or after 240 seconds on the scene clock if something
            // hangs; in that case the missing pictures fail the assertions below.
            host.Run(() => index >= shots.Length || scene.Clock.RealTime > 240);
        }
        finally
        {
            // Runs even when a step throws, and shuts the scene down before removing the data
            // folder it was started with.
            scene.Shutdown();
            TempFolder.Delete(data);
        }
        foreach (var s in shots) Assert.True(File.Exists(FileOf(s)), $"{s.Name} at {s.Width}x{s.Height} was shot");
    }

    /// <summary>
    /// Called between shots. The ride's own screens stay because the HUD is opened only once, at
    /// the start. Changes a step makes to the world, such as moving the bicycle or adding walkers,
    /// are not undone here.
    /// </summary>
    private static void CloseScreens()
    {
        // everything but the ride's own screens
        foreach (var form in GameEntry.UI.GetAllLoadedUIForms())
        {
            if (form.UIFormAssetName is Constant.View.GAMING_VIEW or Constant.View.CONTROL_VIEW or Constant.View.BUBBLETIP_VIEW) continue;
            GameEntry.UI.CloseUIForm(form);
        }
        // Effects are entities, not UI forms, so the loop above does not reach them.
        GameEntry.Entity.HideAllEntity("Effect");
    }

    /// <summary>
    /// Builds three orders from task rows 1 to 3, leaving row 0 for the delivered order in the
    /// slide shot. The numbers passed are 80, 177.4 and 274.8, and for rows of type 2 also 35, 55
    /// or 75, with -1 for other types. The count goes only to the view data and does not change the
    /// list length.
    /// </summary>
    private static OrderViewVO SampleOrders(int count, bool acceptedFirst)
    {
        var rows = GameEntry.Task.DRTasks;
        var list = new List<TaskData>();
        for (var i = 0; i < 3; i++)
        {
            var row = rows[i + 1];
            var t = TaskData.Create(row, i, 80f + 97.4f * i, row.Type == 2 ? 35 + 20 * i : -1);
            t.isAccepted = acceptedFirst && i == 0;
            list.Add(t);
        }
        return OrderViewVO.Create(list, count);
    }

    private static TaskData TaskDataFor(int row)
    {
        var r = GameEntry.Task.DRTasks[row];
        return TaskData.Create(r, 0, 412.6f, 60);
    }

    /// <summary>
    /// Coordinates start at the top left of the picture. The image lives in native memory that the
    /// garbage collector does not manage, hence the unload in finally.
    /// </summary>
    private static Color Pixel(string file, int x, int y)
    {
        var img = Raylib.LoadImage(file);
        try { return Raylib.GetImageColor(img, x, y); }
        finally { Raylib.UnloadImage(img); }
    }


    /// <summary>Puts the rider a few metres in front of the nearest facade with his back to it: the camera must come in front of it.</summary>
    /// <summary>A traffic cyclist beside the rider and a few walkers ahead, standing still, to compare them on screen.</summary>
    private static void TrafficBeside()
    {
        // Offsets are measured along the bicycle's own axes, so the group keeps its place relative
        // to the rider whichever way he faces.
        var bike = GameEntry.Character.Bicycle!.Node;
        var scene = bike.Scene!;
        void Put(string asset, float right, float ahead, float turn)
        {
            var n = PedalPost.Framework.Resource.ResourceComponent.BuildPrefab(asset, scene)!;
            n.Position = bike.Position + bike.Right * right + bike.Forward * ahead;
            n.Rotation = bike.Rotation * System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, turn);
        }
        // side on, a traffic cyclist and a copy of the rider's bicycle one behind the other
        Put(Game.Component.AIVehicleComponent.BICYCLE_RESOURCE_PATH, -2.4f, 4.5f, MathF.PI / 2f);
        Put(Brivane.Definition.Constant.Prefab.BICYCLE, 0f, 4.5f, MathF.PI / 2f);
        // Two rows of four: i = 5 falls in column 1 of the second row, giving -4.7 sideways, 8.8
        // ahead and a turn of 1.3 pi. Each walker is turned 0.1 pi further than the last, so they
        // are seen from different sides.
        for (var i = 0; i < 8; i++) Put(Game.Component.AIVehicleComponent.HUMAN_RESOURCE_PATH, -5.6f + (i % 4) * 0.9f, 7f + (i / 4) * 1.8f, MathF.PI * (0.8f + 0.1f * i));
    }

    /// <summary>
    /// Casts a ray every 5 degrees around the rider and picks the nearest suitable wall, then
    /// places him 3.5 units in front of it, facing away. If no direction qualifies, he stays where
    /// he is.
    /// </summary>
    private static void BackToAWall()
    {
        var bike = GameEntry.Character.Bicycle!;
        var eye = bike.Node.Position + new System.Numerics.Vector3(0f, 1.2f, 0f);
        var mask = 1 << Brivane.Definition.GameLayers.Building;
        var best = (d: float.MaxValue, dir: System.Numerics.Vector3.Zero);
        for (var deg = 0; deg < 360; deg += 5)
        {
            var a = deg * MathF.PI / 180f;
            var dir = new System.Numerics.Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            // The second ray starts 4 units higher and must hit at nearly the same distance, which
            // rejects low or stepped buildings. The minimum of 5 means he always moves towards the
            // wall: a hit at 12 moves him 8.5.
            if (PhysicsWorld.Of(GameEntry.GameScene)!.CastRay(eye, dir, out var hit, 40f, mask) && hit.Distance > 5f && hit.Distance < best.d &&
                PhysicsWorld.Of(GameEntry.GameScene)!.CastRay(eye + new System.Numerics.Vector3(0f, 4f, 0f), dir, out var high, 40f, mask) && MathF.Abs(high.Distance - hit.Distance) < 1f)
                best = (hit.Distance, dir);
        }
        if (best.d == float.MaxValue) return;
        var at = bike.Node.Position + best.dir * (best.d - 3.5f);
        // Negating both parts of the direction yields the opposite yaw, so the local Z axis points
        // away from the wall.
        var facing = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.Atan2(-best.dir.X, -best.dir.Z));
        bike.SetPositionAndRotation(at, facing);
    }

    /// <summary>
    /// The view data comes from a function because the shot list is built before the game exists;
    /// task rows can be read only once the step runs.
    /// </summary>
    private static Step OpenAt(float at, string path, Func<object?> vo, string group = UIGroups.Default) =>
        new(at, () => GameEntry.UI.OpenUIByAssetName(path, group, false, false, vo()));

    private static Shot[] Shots(int w, int h) =>
    [
        new("hud", w, h, 0.3f, []),
        new("phone", w, h, 0.8f, [OpenAt(0f, Constant.View.PHONE_VIEW, () => null)]),
        new("orders", w, h, 1.0f, [OpenAt(0f, Constant.View.PHONE_VIEW, () => null), OpenAt(0.2f, Constant.View.ORDER_VIEW, () => SampleOrders(3, false), UIGroups.Short)]),
        new("complete", w, h, 0.9f, [OpenAt(0f, Constant.View.COMPLETE_VIEW, () => CompleteViewVO.Create(TaskDataFor(1), 10, false, 100))]),
        new("settings", w, h, 0.8f, [OpenAt(0f, Constant.View.PHONE_VIEW, () => null), OpenAt(0.2f, Constant.View.SETTING_VIEW, () => null)]),
        new("map", w, h, 0.8f, [OpenAt(0f, Constant.View.PHONE_VIEW, () => null), OpenAt(0.2f, Constant.View.MAP_VIEW, () => null)]),
        new("reset", w, h, 0.8f,
        [
            OpenAt(0f, Constant.View.PHONE_VIEW, () => null),
            OpenAt(0.1f, Constant.View.SETTING_VIEW, () => null),
            OpenAt(0.2f, Constant.View.CONFIRM_VIEW, () => Brivane.UI.Common.ConfirmViewVO.Create(SettingView.ResetTitle, SettingView.ResetMessage, "Reset", "Keep", () => { })),
        ]),
        new("controls", w, h, 0.8f, [OpenAt(0f, Constant.View.PHONE_VIEW, () => null), OpenAt(0.1f, Constant.View.SETTING_VIEW, () => null), OpenAt(0.2f, Constant.View.CONTROLS_VIEW, () => null)]),
        new("pause", w, h, 1.0f,
        [
            OpenAt(0f, Constant.View.PAUSE_VIEW, () => null, UIGroups.Popup),
            // the keyboard's focus, one step down
            new Step(0.5f, () => GameEntry.GameScene.Input.Virtual.SetKey(PedalPost.Engine.Input.Key.Down, true)),
            new Step(0.6f, () => GameEntry.GameScene.Input.Virtual.SetKey(PedalPost.Engine.Input.Key.Down, false)),
        ]),
        new("confirm", w, h, 0.8f,
        [
            OpenAt(0f, Constant.View.PAUSE_VIEW, () => null, UIGroups.Popup),
            OpenAt(0.1f, Constant.View.CONFIRM_VIEW, () => Brivane.UI.Common.ConfirmViewVO.Create(PauseView.QuitTitle, PauseView.QuitMessage, "Quit", "Keep playing", () => { }), UIGroups.Popup),
        ]),
    ];

    [WindowFact]
    public void Every_screen_over_the_city_in_both_orientations()
    {
        // Steps with equal times run in array order, which is how DieType gets set before the fail
        // view opens.
        var shots = Shots(1280, 720).Concat(
        [
            new Shot("orders-accepted", 1280, 720, 1.0f, [OpenAt(0f, Constant.View.PHONE_VIEW, () => null), OpenAt(0.2f, Constant.View.ORDER_VIEW, () => SampleOrders(3, true))]),
            new Shot("orders-slide", 1280, 720, 0.5f, [OpenAt(0f, Constant.View.PHONE_VIEW, () => null), OpenAt(0.05f, Constant.View.ORDER_VIEW, () =>
            {
                var vo = SampleOrders(3, false);
                var delivered = TaskData.Create(GameEntry.Task.DRTasks[0], 1, 140f, -1);
                delivered.isAccepted = true;
                vo.SetComplete(delivered);
                return vo;
            }, UIGroups.Short)]),
            new Shot("complete-coins", 1280, 720, 3.0f,
            [
                OpenAt(0f, Constant.View.COMPLETE_VIEW, () => CompleteViewVO.Create(TaskDataFor(1), 10, false, 100)),
                new Step(2.2f, () => ((CompleteView)GameEntry.UI.GetUIFormByAssetName(Constant.View.COMPLETE_VIEW, null)!).OnCloseBtnClick()),
            ]),
            new Shot("crash", 1280, 720, 3.8f, [new Step(0f, () => GameEntry.Map.DieType = 1), OpenAt(0f, Constant.View.GAME_FAIL_VIEW, () => null)]),
            new Shot("alley", 1280, 720, 2.0f, [new Step(0f, BackToAWall)]),
            new Shot("traffic", 1280, 720, 1.0f, [new Step(0f, TrafficBeside)]),
            new Shot("time-up", 1280, 720, 3.8f, [new Step(0f, () => GameEntry.Map.DieType = 5), OpenAt(0f, Constant.View.GAME_FAIL_VIEW, () => null)]),
            new Shot("riding", 1280, 720, 1.5f, [new Step(0f, () =>
            {
                Brivane.Procedure.GamePhaseHelpers.RefreshOrders(GameEntry.Task.cacheTaskID);
                GameEntry.Event.Fire(null, Brv.AcceptOrderEventArgs.Create(GameEntry.Task.TaskList[0].taskID));
            })]),
        ]).Concat(Shots(720, 1280)).Concat(
        [
            // last: it leaves an order accepted
            new Shot("phone-riding", 1280, 720, 0.8f,
            [
                new Step(0f, () =>
                {
                    var task = GameEntry.Task;
                    // The earlier riding shot also fires an order acceptance, so an order may
                    // already be active and is then kept.
                    if (task.IsAccepted()) return;
                    GameEntry.Map.GetTargetCellIndex(out var x, out var z);
                    task.RefreshTaskList(x, z, -999, GameEntry.Map.GetCellEntityPoint);
                    task.AcceptTask(task.TaskList[0].taskID);
                }),
                OpenAt(0.1f, Constant.View.PHONE_VIEW, () => null),
            ]),
        ]).ToArray();
        ShootAll(shots);
        // Truncation gives 252, so the sample is at (640, 612), where the red cancel button is
        // expected.
        var cancel = Pixel(Path.Combine(ShotFolder, "phone-riding-1280x720.png"), 640, 360 + (int)(379 * 2f / 3f));
        Assert.True(cancel.R > 200 && cancel.G < 100 && cancel.B < 110, $"cancel button {cancel}");
        // Same point and same colour limits, negated. This picture is the second one taken, before
        // any shot accepts an order.
        var noCancel = Pixel(Path.Combine(ShotFolder, "phone-1280x720.png"), 640, 360 + (int)(379 * 2f / 3f));
        Assert.False(noCancel.R > 200 && noCancel.G < 100 && noCancel.B < 110, $"no cancel button without an order: {noCancel}");

        // The HUD button is measured from the top right corner, giving (1150, 74) in landscape and
        // (590, 74) in portrait. The other points are offsets from the window centre; the order
        // header, for example, is sampled at (507, 47) in landscape. Colours are checked as
        // ranges, not exact values.
        foreach (var (w, h) in new[] { (1280, 720), (720, 1280) })
        {
            // 2/3 pixel per canvas unit at both sizes
            const float k = 2f / 3f;
            var phoneButton = Pixel(Path.Combine(ShotFolder, $"hud-{w}x{h}.png"), w - (int)(195 * k), (int)(112 * k));
            Assert.True(phoneButton.R > 200 && phoneButton.G is > 80 and < 160 && phoneButton.B < 90, $"phone button {phoneButton} at {w}x{h}");
            var phoneBody = Pixel(Path.Combine(ShotFolder, $"phone-{w}x{h}.png"), w / 2 - (int)(305 * k), h / 2);
            Assert.True(phoneBody.R < 60 && phoneBody.G < 60 && phoneBody.B < 90, $"phone body {phoneBody} at {w}x{h}");
            var header = Pixel(Path.Combine(ShotFolder, $"orders-{w}x{h}.png"), w / 2 - (int)(200 * k), h / 2 - (int)(470 * k));
            Assert.True(header.R > 200 && header.G is > 80 and < 150 && header.B < 90, $"order header {header} at {w}x{h}");
            var ribbon = Pixel(Path.Combine(ShotFolder, $"complete-{w}x{h}.png"), w / 2 - (int)(250 * k), h / 2 - (int)(440 * k));
            Assert.True(ribbon.R > 200 && ribbon.G is > 80 and < 150 && ribbon.B < 90, $"ribbon {ribbon} at {w}x{h}");
        }
        // A point 10 pixels from the left and bottom edges, where the dark backdrop should cover
        // the city.
        var corner = Pixel(Path.Combine(ShotFolder, "crash-1280x720.png"), 10, 710);
        Assert.True(corner.R < 70 && corner.G < 70 && corner.B < 90, $"crash backdrop {corner}");
    }
}
