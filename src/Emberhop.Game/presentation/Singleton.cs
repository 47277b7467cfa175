using Emberhop.Engine;

/// <summary>
/// A scene component of which one instance should exist, reachable through <see cref="Instance"/>.
/// The slot is static per concrete type; a later duplicate removes its own component.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    internal static T? instance;
    internal static bool m_triedToFind;

    /// <summary>
    /// The registered instance; when there is none, the first active one in the open scenes. While none
    /// exists the search and its warning happen once, until <see cref="Forget"/>.
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (!instance.IsAlive() && !m_triedToFind)
            {
                instance = FindObjectOfType<T>();
                if (!instance.IsAlive())
                {
                    instance = null;
                    m_triedToFind = true;
                    Log.Warning(typeof(T).FullName + " isn't set, it might not be in the scene.");
                }
            }
            return instance.IsAlive() ? instance : null;
        }
    }

    /// <summary>True when an instance is registered; never searches.</summary>
    public static bool IsExistInstance() => instance.IsAlive();

    /// <summary>True when this is (or has just become) the instance; false when it was a duplicate and is being removed.</summary>
    public bool CheckInstance()
    {
        if (!instance.IsAlive())
        {
            instance = (T)this;
            return true;
        }
        if (ReferenceEquals(instance, this)) return true;
        Log.Warning("Destroying duplicate " + typeof(T).FullName + " singleton!", SceneObject);
        Destroy(this);
        return false;
    }

    /// <summary>Empties the slot so that the next <see cref="Instance"/> searches again.</summary>
    public void Forget()
    {
        instance = null;
        m_triedToFind = false;
    }

    protected override void OnCreate() => CheckInstance();

    protected override void OnDestroy() => Forget();
}
