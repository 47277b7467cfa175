/*
 * Holds properties in file order and looks them up by key with a linear scan, which suits small
 * objects.
 */
namespace Emberhop.Engine.Content;

public sealed class JsonObject : JsonNode
{
    public List<KeyValuePair<string, JsonNode>> Properties { get; } = new();
    public override string Kind => "an object";

    public JsonNode? this[string key]
    {
        get
        {
            foreach (var p in Properties) if (p.Key == key) return p.Value;
            return null;
        }
    }

    /// <summary>
    /// A property written as null still counts, because its node is a JsonNull.
    /// </summary>
    public bool Has(string key) => this[key] is not null;

    /// <summary>
    /// Null means either missing or not text.
    /// </summary>
    public string? GetString(string key) => this[key] is JsonString s ? s.Value : null;
}
