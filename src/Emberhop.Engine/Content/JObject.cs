/*
 * Holds properties as an ordered list of pairs and looks them up by key with a linear scan.
 */
namespace Emberhop.Engine.Content;

public sealed class JObject : JNode
{
    public List<KeyValuePair<string, JNode>> Properties { get; } = new();
    public override string Kind => "an object";

    public JNode? this[string key]
    {
        get
        {
            foreach (var p in Properties) if (p.Key == key) return p.Value;
            return null;
        }
    }

    /// <summary>
    /// A property holding a JNull node still counts as present.
    /// </summary>
    public bool Has(string key) => this[key] is not null;

    /// <summary>
    /// Null means either missing or not text.
    /// </summary>
    public string? GetString(string key) => this[key] is JString s ? s.Value : null;
}
