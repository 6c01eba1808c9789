namespace Brivane.User;

/// <summary>Account-service back end: every operation does nothing unless a platform manager overrides it.</summary>
public abstract class BaseUserManager
{
    private static readonly object s_buildConfigLock = new();
    private static BuildConfig? s_buildConfig;

    protected InitListener? initListener;

    /// <summary>The channel settings, loaded by the first manager and shared by all of them.</summary>
    protected static BuildConfig? buildConfig
    {
        get { lock (s_buildConfigLock) return s_buildConfig; }
    }

    protected BaseUserManager()
    {
        lock (s_buildConfigLock) s_buildConfig ??= BuildConfig.Load();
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
