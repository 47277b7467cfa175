using Corvane.ScriptableArchitecture;
using Emberhop.Engine;

/// <summary>
/// Opens level scenes. Build index 0 is the loading scene; the level number maps onto the others by
/// rotation: level L opens index (L mod (N − 1)) + 1 of a build list of N scenes. In the loading scene
/// (<c>_isLoadingScreen</c>) it opens the stored level at once. The key N advances the level (debug).
/// </summary>
public class LevelManager : Behaviour
{
    internal IntVariable _level = null!;
    internal bool _isLoadingScreen;
    internal bool _isDebug;

    protected override void OnStart()
    {
        if (_isLoadingScreen) LoadLevel();
    }

    protected override void OnUpdate()
    {
        if (!Input.GetKeyDown(Key.N)) return;
        _level.Add(1);
        LoadLevel();
    }

    /// <summary>Opens the scene of the current level number, replacing the open scenes.</summary>
    public void LoadLevel()
    {
        if (_isDebug)
        {
            ReloadLoadLevel();
            return;
        }
        int index = BuildIndexForLevel(_level.Value, SceneManager.SceneCountInBuildSettings);
        if (index < 0)
        {
            Log.Error($"LevelManager: the build list needs the loading scene and at least one level scene, it has {SceneManager.SceneCountInBuildSettings}", SceneObject);
            return;
        }
        SceneManager.LoadScene(index, LoadSceneMode.Single);
    }

    /// <summary>Reopens the active scene.</summary>
    public void ReloadLoadLevel() => SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex, LoadSceneMode.Single);

    /// <summary>
    /// The build index of <paramref name="level"/> in a build list of <paramref name="sceneCount"/> scenes,
    /// or −1 when the list has no level scene. A negative level (a wrapped or hand-edited stored value)
    /// still maps into the rotation instead of reaching the loading scene.
    /// </summary>
    public static int BuildIndexForLevel(int level, int sceneCount)
    {
        int levels = sceneCount - 1;
        if (levels < 1) return -1;
        int slot = level % levels;
        if (slot < 0) slot += levels;
        return slot + 1;
    }
}
