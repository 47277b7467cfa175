namespace Emberhop.Engine;

/// <summary>The build list, scene loads and unloads, and the open scenes of the current host.</summary>
public static class SceneManager
{
    private static SceneRuntime R => GameHost.Current.Scenes;

    /// <summary>Scene names of the build list, in order.</summary>
    public static IReadOnlyList<string> BuildList => R.BuildList;
    public static int SceneCountInBuildSettings => R.BuildList.Count;

    /// <summary>Open scenes in load order (the scene of persisted objects is not counted).</summary>
    public static int SceneCount => R.OpenScenes.Count;
    public static Scene GetSceneAt(int index) => R.OpenScenes[index];
    public static Scene? GetSceneByName(string name) => R.Find(name);
    public static Scene GetActiveScene() => R.ActiveSceneOrNull ?? R.EnsureRuntimeScene();
    public static bool SetActiveScene(Scene scene) => R.SetActive(scene);

    /// <summary>Asks for a load by build index; carried out at the start of the next frame.</summary>
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => R.RequestLoad(buildIndex, mode);

    /// <summary>Asks for a load by name; carried out at the start of the next frame.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => R.RequestLoad(name, mode);

    /// <summary>Asks for an unload; carried out at the start of the next frame.</summary>
    public static void UnloadScene(string name) => R.RequestUnload(name);

    /// <summary>Marks a root object to survive single loads.</summary>
    public static void PersistAcrossScenes(SceneObject obj) => R.Persist(obj);

    /// <summary>Raised after a scene is loaded and its objects are created.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded
    {
        add => R.SceneLoaded += value;
        remove => R.SceneLoaded -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => R.SceneUnloaded += value;
        remove => R.SceneUnloaded -= value;
    }
}
