/*
 * Forwards scene calls to the SceneDirector of the world that World.Require returns, looked up
 * afresh on each use, and keeps no state.
 */
namespace Truckline.Engine;

/// <summary>Scene loading for the world on this thread.</summary>
public static class SceneManager
{
    private static SceneDirector D => World.Require().Scenes;

    public static Scene GetActiveScene() => D.Active;
    public static Scene GetSceneByName(string name) => D.GetSceneByName(name);
    public static bool SetActiveScene(Scene scene) => D.SetActive(scene);
    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => D.LoadSceneAsync(name, mode);
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => D.LoadScene(name, mode);
    public static AsyncOperation UnloadSceneAsync(Scene scene) => D.UnloadSceneAsync(scene);

    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        // The handler joins the director of the world found at this moment, so it must be removed
        // while that same world is current.
        add => D.SceneLoaded += value;
        remove => D.SceneLoaded -= value;
    }
}
