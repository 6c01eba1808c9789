using System.Globalization;
using Brivane;
using Brivane.Analysis.StandIns;
using Brivane.Definition;
using Brivane.Utils;
using Brv;
using PedalPost.Framework;

namespace Game.Component;

/// <summary>
/// Reads the A/B-test values from the GameAnalytics remote configurations once they are ready, puts the
/// player in analytics group "AUser" or "BUser" by the "inv_type" test, and announces every value.
/// </summary>
public sealed class ABTestComponent : FrameworkComponent
{
    public const string DEFAULT_VALUE = "0";

    private const string GA_SERVICE = "GAME_ANALYTICS";

    private enum Routine
    {
        Idle,
        WaitReady,
        WaitFrame,
        Done,
    }

    // scene setting: the tests this build reads
    private string[] _testKeys = [Constant.ABTest.TEST_ADS];
    private Routine _routine = Routine.Idle;
    private bool _subscribed;
    private readonly GameAnalyticsClient _gameAnalytics = new(GA_SERVICE);

    public string[] TestKeys
    {
        get => _testKeys;
        set => _testKeys = value ?? [];
    }

    /// <summary>The store plugin's debug switch: when on, the values read are written to the log.</summary>
    public bool DebugSwitch { get; set; }

    public void OnInit()
    {
        if (!_subscribed)
        {
            GameAnalyticsRemoteConfigs.OnRemoteConfigsUpdated += OnRemoteConfigsUpdated;
            _subscribed = true;
        }
        _routine = Routine.WaitReady;
    }

    protected override void OnRemoved()
    {
        // the service outlives the scene: let go of it
        if (_subscribed) GameAnalyticsRemoteConfigs.OnRemoteConfigsUpdated -= OnRemoteConfigsUpdated;
        _subscribed = false;
        base.OnRemoved();
    }

    protected override void Update()
    {
        switch (_routine)
        {
            case Routine.WaitReady:
                if (!GameAnalyticsRemoteConfigs.IsRemoteConfigsReady()) return;
                if (DebugSwitch)
                {
                    BrivaneLogger.Log(string.Format(CultureInfo.InvariantCulture, "ABTest: {0},  {1},  {2}",
                        true, GameAnalyticsRemoteConfigs.GetABTestingId(), GameAnalyticsRemoteConfigs.GetABTestingVariantId()));
                }
                MyOnRemoteConfigsUpdateFunction();
                _routine = Routine.WaitFrame;
                break;
            case Routine.WaitFrame:
                _routine = Routine.Done;
                break;
        }
    }

    /// <summary>Applies the current values: the analytics group, then one event per test key in order.</summary>
    public void MyOnRemoteConfigsUpdateFunction()
    {
        foreach (var key in _testKeys)
        {
            var value = GameAnalyticsRemoteConfigs.GetRemoteConfigsValueAsString(key);
            if (string.IsNullOrEmpty(value)) value = DEFAULT_VALUE;
            if (DebugSwitch) BrivaneLogger.Log("ABTest: Key:" + key + "  Value:" + value);
            if (key == Constant.ABTest.TEST_ADS)
            {
                _gameAnalytics.SetCustomDimension01(value == DEFAULT_VALUE ? "AUser" : "BUser");
            }
            GameEntry.Event.Fire(null, UpdateABTestEventArgs.Create(key, value, null));
        }
    }

    public static bool IsDefault(string? value) => string.IsNullOrEmpty(value) || value == DEFAULT_VALUE;

    // the first values are applied by the waiting routine; later updates apply at once
    private void OnRemoteConfigsUpdated()
    {
        if (_routine is Routine.WaitFrame or Routine.Done) MyOnRemoteConfigsUpdateFunction();
    }
}
