namespace Corvane.ScriptableArchitecture;

/// <summary>Something that can store itself in the preference store and read itself back.</summary>
public interface ISavable
{
    void Save();
    void Load();
}
