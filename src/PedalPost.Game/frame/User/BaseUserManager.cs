namespace Brivane.User;

/// <summary>Account-service back end: every operation does nothing unless a platform manager overrides it.</summary>
public abstract class BaseUserManager
{
    private static readonly object s_buildConfigLock = new();
    private static bool s_buildConfigRequested;

    protected InitListener? initListener;

    protected BaseUserManager()
    {
        lock (s_buildConfigLock)
        {
            if (s_buildConfigRequested) return;
            s_buildConfigRequested = true;
        }
        LoadBuildConfig();
    }

    /// <summary>
    /// The first manager loads the channel settings ("BuildConfig") for every manager. Hook: the
    /// BuildConfig record comes with the ads room; until it is on main there is nothing to load into.
    /// </summary>
    private static void LoadBuildConfig()
    {
    }

    public virtual void Init() { }

    public virtual void setInitListener(InitListener listener) => initListener = listener;

    public virtual void Login() { }

    public virtual void Logout() { }

    public virtual void Jump() { }

    public virtual void Exit(Action OnExit) { }

    public virtual void Verify(Action<string> OnVerifiedSuccess, Action<string, int> OnVerifiedFailed) { }

    public virtual void setAntiAddiction(Action<int, string> OnResult) { }

    public virtual void OpenRealName() { }

    public virtual void JumpToUserAgreement() { }

    public virtual void JumpToPrivacyPolicy() { }

    public virtual void UseCustomInstallEvent() { }

    public virtual void onStop() { }

    public virtual void onResume() { }

    /// <summary>Told whether the account services came up.</summary>
    public abstract class InitListener
    {
        public abstract void OnSuccess();

        public abstract void OnFailure();
    }
}

/// <summary>The manager used where no account service exists (the desktop): nothing happens.</summary>
public sealed class EditorUserManager : BaseUserManager
{
}
