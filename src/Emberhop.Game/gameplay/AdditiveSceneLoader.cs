using Emberhop.Engine;
using Emberhop.Engine.Messaging;

/// <summary>
/// Answers "ToggleSceneAdditively" (text payload: a scene name): opens the scene on top of the others,
/// or unloads it when it is already open.
/// </summary>
public class AdditiveSceneLoader : Behaviour
{
    private Action<string>? _handler;

    protected override void OnCreate()
    {
        _handler = OnToggleSceneAdditively;
        EventBus.Subscribe(EventTags.ToggleSceneAdditively, _handler, this, SubscriptionBinding.UntilDestroyed);
    }

    public void OnToggleSceneAdditively(string sceneName)
    {
        if (SceneIsLoaded(sceneName)) SceneManager.UnloadScene(sceneName);
        else SceneManager.LoadScene(sceneName, LoadSceneMode.Additive);
    }

    /// <summary>Whether an open scene is named exactly <paramref name="name"/>.</summary>
    public bool SceneIsLoaded(string name)
    {
        for (int i = 0; i < SceneManager.SceneCount; i++)
            if (string.Equals(SceneManager.GetSceneAt(i).Name, name, StringComparison.Ordinal)) return true;
        return false;
    }
}
