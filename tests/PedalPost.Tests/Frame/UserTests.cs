using Brivane;
using Brivane.User;
using PedalPost.Tests.Support;
using Xunit;

namespace PedalPost.Tests.Frame;

[Collection(GameCollection.Name)]
public class UserTests
{
    [Fact]
    public void The_user_component_runs_on_the_editor_manager_which_never_reports()
    {
        using var h = new GameHarness();
        h.Step();
        var user = GameEntry.User;
        Assert.Null(user.GetUserManager<EditorUserManager>());
        // forwarding without a manager does nothing
        user.Logout();
        user.Exit(() => Assert.Fail("exit callback"));

        var results = new List<bool>();
        user.Init(results.Add);
        try
        {
            Assert.IsType<EditorUserManager>(user.userManager);
            // the first manager brought the channel settings in for every manager
            Assert.NotNull(SharedSettingsProbe.Config);
            Assert.Same(user.userManager, user.GetUserManager<BaseUserManager>());
            user.Verify(_ => Assert.Fail("verified"), (_, _) => Assert.Fail("verify failed"));
            h.Step(3);
            Assert.Empty(results);

            // the component's listener passes a result on to every registered callback
            new UserComponent.InitListener().OnSuccess();
            Assert.Equal([true], results);
        }
        finally
        {
            UserComponent.initAction = null;
        }
    }

    private abstract class SharedSettingsProbe : BaseUserManager
    {
        public static BuildConfig? Config => buildConfig;
    }
}
