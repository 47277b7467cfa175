using Corvane.ScriptableArchitecture;
using Emberhop.Engine;

/// <summary>
/// "Reset progress" behind a confirmation: <see cref="Ask"/> shows <c>_confirmation</c>; <see cref="Confirm"/>
/// puts the stored level back to its initial value and opens that level; <see cref="Cancel"/> only hides
/// the question. Settings are not progress and stay.
/// </summary>
public class ProgressReset : Behaviour
{
    internal IntVariable? _level;
    internal SceneObject? _confirmation;

    public void Ask()
    {
        if (_confirmation.IsAlive()) _confirmation.SetActive(true);
    }

    public void Cancel()
    {
        if (_confirmation.IsAlive()) _confirmation.SetActive(false);
    }

    public void Confirm()
    {
        Cancel();
        if (!_level.IsAlive())
        {
            Log.Error("ProgressReset: no level variable to reset", SceneObject);
            return;
        }
        _level.Reset();
        Log.Info($"Progress reset: back to level {_level.Value + 1}");
        int index = LevelManager.BuildIndexForLevel(_level.Value, SceneManager.SceneCountInBuildSettings);
        if (index >= 0) SceneManager.LoadScene(index, LoadSceneMode.Single);
    }
}
