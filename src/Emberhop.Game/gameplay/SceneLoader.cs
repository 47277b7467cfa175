using Emberhop.Engine;

/// <summary>Opens a scene by name in place of all open scenes; for buttons and response lists.</summary>
public class SceneLoader : Behaviour
{
    public void LoadScene(string sceneName) => SceneManager.LoadScene(sceneName, LoadSceneMode.Single);
}
