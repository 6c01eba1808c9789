using PedalPost.Tests.Support;
using Brivane;
using Game.Component;
using PedalPost.Engine.Diagnostics;
using Xunit;

namespace PedalPost.Tests.Services;

[Collection(GameCollection.Name)]
public class PlatformBridgeTests
{
    [Fact]
    public void Messaging_waits_a_second_at_a_time_for_a_service_that_never_starts_then_subscribes_once_it_does()
    {
        using var f = new ServicesFixture();
        // Turned off before the component is added, so that it finds no running service and has to
        // wait.
        f.Analysis.SetInitialized(false);
        var firebase = f.Harness.Scene.CreateNode("Messaging").AddComponent<FirebaseComponent>();
        f.PassRealSeconds(30f);
        Assert.False(firebase.Subscribed);
        Assert.True(firebase.Waiting);

        f.Analysis.SetInitialized(true);
        // Two seconds leave room for at least one of the one-second checks to fall after the
        // service came up.
        f.PassRealSeconds(2f);
        Assert.True(firebase.Subscribed);
        Assert.False(firebase.Waiting);
    }

    [Fact]
    public void A_received_token_goes_to_attribution_and_never_into_the_log()
    {
        // Static state from an earlier test could leave `HasUninstallToken` true and make the
        // check below pass for nothing. Resetting comes before the fixture because the scene's
        // start is what sets `Started`.
        FirebaseMessagingStandIn.Reset();
        AppsFlyerStandIn.Reset();
        using var f = new ServicesFixture();
        var log = new List<string>();
        // A named local function, so the same handler can be removed in the `finally`. The lock
        // keeps the list intact should messages be logged from more than one thread.
        void OnLog(LogLevel _, string m) { lock (log) log.Add(m); }
        GameEntry.GameScene.Log.MessageLogged += OnLog;
        try
        {
            // Gives the messaging component time to subscribe; a token raised earlier would find
            // no listener.
            f.PassRealSeconds(2f);
            Assert.True(AppsFlyerStandIn.Started);
            FirebaseMessagingStandIn.RaiseTokenReceived("token-abc-123");
            FirebaseMessagingStandIn.RaiseMessageReceived("sender-7");
        }
        finally
        {
            GameEntry.GameScene.Log.MessageLogged -= OnLog;
        }
        Assert.True(AppsFlyerStandIn.HasUninstallToken);
        Assert.DoesNotContain(log, l => l.Contains("token-abc-123"));
        Assert.Contains(log, l => l.EndsWith("FirebaseComponent Received a new message from: sender-7"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Sign_in_and_show_rank_opens_the_leaderboards_only_after_a_sign_in(bool signIn, int shown)
    {
        using var f = new ServicesFixture();
        var gp = GameEntry.GooglePlay;
        gp.Service = new GamesServiceStandIn(signIn);
        // Deliberately unparsable: both sign-in calls below must get through a broken star total
        // without throwing.
        GameEntry.Setting.SetString(GooglePlayComponent.KEY_TOTAL_STAR, "not a number");
        bool? answer = null;
        gp.LoginGoogle(ok => answer = ok);
        gp.LoginGoogleAndShowRank();
        Assert.Equal(signIn, answer);
        // The plain login must open no leaderboard, so a successful sign-in gives exactly 1, from
        // the second call alone.
        Assert.Equal(shown, gp.Service.LeaderboardsShown);
    }

    [Fact]
    public void Feedback_starts_the_service_once_and_answers_through_the_callback()
    {
        FeedbackServiceStandIn.Reset();
        var results = new List<(bool, string)>();
        MarloFeedbackBase.onFeedback = (ok, message) => results.Add((ok, message));
        try
        {
            MarloFeedbackSDK.sendFeedback("the brakes squeak", "me@example.org", "4");
            MarloFeedbackSDK.showRatingsView();
            Assert.Equal([(true, "")], results);
            var calls = FeedbackServiceStandIn.Calls;
            // Counted from the end because an `init` may stand before these two calls.
            Assert.Equal("showRatingsView", calls[^1]);
            Assert.Equal("sendFeedback", calls[^2]);
            // Zero is allowed as well as one: the started state is static, so an earlier test in
            // the same process may already have caused the `init`.
            Assert.True(calls.Count(c => c == "init") <= 1);
            Assert.True(MarloFeedbackAndroid.IsInit);
        }
        finally
        {
            MarloFeedbackBase.onFeedback = null;
        }
    }

    [Theory]
    [InlineData("success", true, "")]
    [InlineData("network down", false, "network down")]
    public void The_iOS_proxy_reads_success_or_an_error_text(string message, bool ok, string error)
    {
        using var f = new ServicesFixture();
        MarloFeedbackIOSProxy.InitProxy(f.Harness.Scene);
        var first = MarloFeedbackIOSProxy.Instance;
        // The second call must keep the existing proxy, or the reference held in `first` would no
        // longer be the instance.
        MarloFeedbackIOSProxy.InitProxy(f.Harness.Scene);
        Assert.Same(first, MarloFeedbackIOSProxy.Instance);
        // one placed by hand removes itself
        var placed = f.Harness.Scene.CreateNode("Placed").AddComponent<MarloFeedbackIOSProxy>();
        Assert.True(placed.Destroyed);
        Assert.Same(first, MarloFeedbackIOSProxy.Instance);
        var results = new List<(bool, string)>();
        MarloFeedbackBase.onFeedback = (s, m) => results.Add((s, m));
        try
        {
            // The text `success` becomes `(true, "")`; other text, such as `network down`, becomes
            // `(false, "network down")`.
            MarloFeedbackIOSProxy.Instance!.EmitSendFeedbackEvent(message);
        }
        finally
        {
            MarloFeedbackBase.onFeedback = null;
        }
        Assert.Equal([(ok, error)], results);
    }
}
