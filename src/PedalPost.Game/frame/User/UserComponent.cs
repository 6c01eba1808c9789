using PedalPost.Framework;

namespace Brivane.User;

/// <summary>
/// Front of the account services. The game carries it for the platforms that have such services; on
/// the desktop the manager is the editor one, which does nothing.
/// </summary>
public sealed class UserComponent : FrameworkComponent
{
    /// <summary>Told the result of the account services' initialisation.</summary>
    public static Action<bool>? initAction;

    public BaseUserManager? userManager;

    public void Init(Action<bool> result)
    {
        initAction += result;
        userManager = new EditorUserManager();
        userManager.setInitListener(new InitListener());
        userManager.Init();
    }

    public void Logout() => userManager?.Logout();

    public void Jump() => userManager?.Jump();

    public void Exit(Action OnExit) => userManager?.Exit(OnExit);

    public void Verify(Action<string> OnVerifiedSuccess, Action<string, int> OnVerifiedFailed) =>
        userManager?.Verify(OnVerifiedSuccess, OnVerifiedFailed);

    public void JumpToPrivacyPolicy() => userManager?.JumpToPrivacyPolicy();

    public void JumpToUserAgreement() => userManager?.JumpToUserAgreement();

    public T? GetUserManager<T>() where T : BaseUserManager => userManager as T;

    /// <summary>Passes the manager's initialisation result on to everyone in <see cref="initAction"/>.</summary>
    public sealed class InitListener : BaseUserManager.InitListener
    {
        public override void OnSuccess() => initAction?.Invoke(true);

        public override void OnFailure() => initAction?.Invoke(false);
    }
}
