using PedalPost.Framework.Event;

namespace PedalPost.Framework.SceneManagement;

/// <summary>
/// Scene loading. The game has a single scene, built at start; loading or unloading another reports a
/// "not supported" failure event on the event pool instead of throwing.
/// </summary>
public sealed class SceneComponent : FrameworkComponent
{
    public string[] GetLoadedSceneAssetNames() => Array.Empty<string>();

    public bool SceneIsLoaded(string sceneAssetName) => false;

    public bool SceneIsLoading(string sceneAssetName) => false;

    public void LoadScene(string sceneAssetName, int priority = 0, object? userData = null) =>
        FrameworkRegistry.GetComponent<EventComponent>()?.Fire(this,
            LoadSceneFailureEventArgs.Create(sceneAssetName ?? "", $"Loading scene '{sceneAssetName}' is not supported: the game has a single scene.", userData));

    public void UnloadScene(string sceneAssetName, object? userData = null) =>
        FrameworkRegistry.GetComponent<EventComponent>()?.Fire(this,
            UnloadSceneFailureEventArgs.Create(sceneAssetName ?? "", $"Unloading scene '{sceneAssetName}' is not supported: the game has a single scene.", userData));
}
