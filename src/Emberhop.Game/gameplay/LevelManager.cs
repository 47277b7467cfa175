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

    protected override void OnCreate()
    {
        if (!_isLoadingScreen) AgreeWithOpenScene();
    }

    protected override void OnStart()
    {
        if (_isLoadingScreen) LoadLevel();
    }

    /// <summary>
    /// A level scene opened by name (from the command line, or a scene loader) need not be the one the
    /// level number maps to. The number then follows the scene, so the HUD, the reports and the key N
    /// agree with what is played. The store is left alone: opening a level is not reaching it.
    /// </summary>
    private void AgreeWithOpenScene()
    {
        if (!_level.IsAlive() || SceneObject.Scene is not { } scene) return;
        int level = LevelForBuildIndex(_level.Value, scene.BuildIndex, SceneManager.SceneCountInBuildSettings);
        if (level == _level.Value) return;
        bool saved = _level.m_isSaved;
        _level.m_isSaved = false;
        try { _level.Value = level; }
        finally { _level.m_isSaved = saved; }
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
    /// The level nearest to <paramref name="level"/> in its own round of the rotation that opens
    /// <paramref name="buildIndex"/>; <paramref name="level"/> itself when it already does, or when the
    /// index is not a level scene of the build list.
    /// </summary>
    public static int LevelForBuildIndex(int level, int buildIndex, int sceneCount)
    {
        int levels = sceneCount - 1;
        if (levels < 1 || buildIndex < 1 || buildIndex > levels) return level;
        int current = BuildIndexForLevel(level, sceneCount);
        if (current == buildIndex) return level;
        long target = (long)level - (current - 1) + (buildIndex - 1);
        if (target > int.MaxValue) target -= levels;
        if (target < int.MinValue) target += levels;
        return (int)target;
    }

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
