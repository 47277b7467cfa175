using Corvane.ScriptableArchitecture;
using Emberhop.Engine;

/// <summary>
/// Puts chosen variables back to their initial values, empties chosen lists and can wipe the
/// preference store: at creation when asked, or on demand.
/// </summary>
public class VariableResetter : Behaviour
{
    protected internal bool _resetOnCreate;

    /// <summary>A project folder for authoring tools; nothing reads it at run time.</summary>
    public string PATH = "Assets/Game/Data/ScriptableArchitecture/Runtime";

    protected internal bool _deleteSave;
    protected internal FloatVariable[]? _floats;
    protected internal BoolVariable[]? _bools;
    protected internal IntVariable[]? _ints;
    protected internal SceneObjectVariable[]? _sceneObjects;
    protected internal List<DataAsset>? _scriptableLists;

    protected override void OnCreate()
    {
        if (_resetOnCreate) ResetAll();
    }

    /// <summary>Resets floats, bools, ints and scene objects, clears the lists, then wipes the store if asked.</summary>
    public void ResetAll()
    {
        Reset(_floats);
        Reset(_bools);
        Reset(_ints);
        Reset(_sceneObjects);
        ClearLists();
        // Last, so that not even the keys the resets just wrote survive.
        if (_deleteSave) Preferences.DeleteAll();
    }

    /// <summary>Empties every listed asset that is a list; other entries are skipped.</summary>
    public void ClearLists()
    {
        if (_scriptableLists is null) return;
        foreach (var entry in _scriptableLists)
            if (entry.IsAlive() && entry is IScriptableList list) list.Clear();
    }

    /// <summary>Resets each variable in order; an empty entry is reported and skipped.</summary>
    public void Reset<T>(CustomVariable<T>[]? variables)
    {
        if (variables is null) return;
        for (int i = 0; i < variables.Length; i++)
        {
            var variable = variables[i];
            if (!variable.IsAlive())
            {
                Log.Error($"VariableResetter on '{Name}': entry {i} of its {typeof(T).Name} variables is empty", SceneObject);
                continue;
            }
            variable.Reset();
        }
    }
}
