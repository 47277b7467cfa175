/// <summary>Empties a list asset without knowing its item type.</summary>
public interface IScriptableList
{
    void Clear();
}
