using Emberhop.Engine;
using Emberhop.Engine.Messaging;

/// <summary>
/// Answers "ToggleSceneAdditively" (text payload: a scene name): opens the scene on top of the others,
/// or unloads it when it is already open.
/// </summary>
public class AdditiveSceneLoader : Behaviour
{
    private Action<string>? _handler;

    // A load is carried out at the start of the next frame. Until then the scene counts as open, so that a
    // second toggle in the same frame unloads it again instead of loading it twice.
    [NonSerialized] private readonly HashSet<string> _loadsAsked = new(StringComparer.Ordinal);
    [NonSerialized] private int _askedFrame = -1;

    protected override void OnCreate()
    {
        _handler = OnToggleSceneAdditively;
        EventBus.Subscribe(EventTags.ToggleSceneAdditively, _handler, this, SubscriptionBinding.UntilDestroyed);
    }

    public void OnToggleSceneAdditively(string sceneName)
    {
        if (_askedFrame != GameTime.FrameCount)
        {
            _loadsAsked.Clear();
            _askedFrame = GameTime.FrameCount;
        }
        if (SceneIsLoaded(sceneName) || _loadsAsked.Remove(sceneName))
        {
            SceneManager.UnloadScene(sceneName);
        }
        else
        {
            SceneManager.LoadScene(sceneName, LoadSceneMode.Additive);
            _loadsAsked.Add(sceneName);
        }
    }

    /// <summary>Whether an open scene is named exactly <paramref name="name"/>.</summary>
    public bool SceneIsLoaded(string name)
    {
        for (int i = 0; i < SceneManager.SceneCount; i++)
            if (string.Equals(SceneManager.GetSceneAt(i).Name, name, StringComparison.Ordinal)) return true;
        return false;
    }
}
