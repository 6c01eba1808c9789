/*
 * Empties the running game and swaps in another scene. OnEnter stops sounds, hides entities and
 * unloads scenes, then asks for the new scene with this procedure as user data. The event handlers
 * only record or log the outcome, and OnUpdate polls the recorded flag to move on to
 * ProcedureUnFirstPlay. The scene id must already be stored on the procedure owner when this state
 * is entered.
 */
using Brivane.Definition;
using PedalPost.Framework.Event;
using PedalPost.Framework.Procedure;
using PedalPost.Framework.SceneManagement;
using ProcedureOwner = PedalPost.Framework.Procedure.Fsm<PedalPost.Framework.Procedure.IProcedureManager>;

namespace Brivane.Procedure;

/// <summary>
/// Clears the running game and loads the scene named by "NextSceneId", then retries the ride. No
/// procedure enters it: the game has a single scene, whose load reports failure, and then it waits.
/// </summary>
public class ProcedureChangeScene : ProcedureBase
{
    public const int MenuSceneId = 1;

    private bool m_ChangeToMenu;
    private bool m_IsChangeSceneComplete;
    private int m_BackgroundMusicId;

    public bool ChangeToMenu => m_ChangeToMenu;

    /// <summary>The music the next scene starts with; none until a scene of its own plays one.</summary>
    public int BackgroundMusicId => m_BackgroundMusicId;

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_IsChangeSceneComplete = false;
        m_BackgroundMusicId = 0;
        // Both handlers are in place before LoadScene is called, so even a result reported during
        // that call would reach them.
        GameEntry.Event.Subscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
        GameEntry.Event.Subscribe(LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure);

        // Items still loading are stopped as well as loaded ones; otherwise a late load could
        // bring a sound or entity of the old scene into the new one.
        GameEntry.Sound.StopAllLoadingSounds();
        GameEntry.Sound.StopAllLoadedSounds();
        GameEntry.Entity.HideAllLoadingEntities();
        GameEntry.Entity.HideAllLoadedEntities();
        foreach (var name in GameEntry.Scene.GetLoadedSceneAssetNames()) GameEntry.Scene.UnloadScene(name);
        GameEntry.Base.ResetNormalGameSpeed();

        var sceneId = procedureOwner.GetData<int>(Constant.ProcedureData.NextSceneId);
        // With NextSceneId 1 this is true and the path below becomes
        // "Assets/Project/Scenes/1.scene"; with 2 it is false and the path ends in "2.scene".
        m_ChangeToMenu = sceneId == MenuSceneId;
        GameEntry.Scene.LoadScene($"Assets/Project/Scenes/{sceneId}.scene", 0, this);
    }

    protected override void OnLeave(ProcedureOwner procedureOwner, bool isShutdown)
    {
        GameEntry.Event.Unsubscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
        GameEntry.Event.Unsubscribe(LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_IsChangeSceneComplete) ChangeState<ProcedureUnFirstPlay>(procedureOwner);
    }

    private void OnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
        // Scene events reach all subscribers, so the user data passed to LoadScene tells this
        // procedure's own request from others.
        if (((LoadSceneSuccessEventArgs)e).UserData != this) return;
        m_IsChangeSceneComplete = true;
    }

    private void OnLoadSceneFailure(object? sender, GameEventArgs e)
    {
        var args = (LoadSceneFailureEventArgs)e;
        if (args.UserData != this) return;
        Brivane.Utils.BrivaneLogger.LogError($"Scene '{args.SceneAssetName}' cannot be loaded: {args.ErrorMessage}");
    }
}
