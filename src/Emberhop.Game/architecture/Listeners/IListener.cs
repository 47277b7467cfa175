namespace Corvane.ScriptableArchitecture;

/// <summary>A component that answers event channels.</summary>
public interface IListener
{
    /// <summary>Registers with (true) or unregisters from (false) every channel the listener answers.</summary>
    void ToggleRegistration(bool toggle);

    /// <summary>Whether any response list calls a method named <paramref name="methodName"/>; logs each match.</summary>
    bool ContainsCallToMethod(string methodName);
}
