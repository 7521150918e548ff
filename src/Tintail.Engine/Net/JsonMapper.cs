using System.Text.Json;

namespace Tintail.Engine;

/// <summary>
/// Maps JSON text onto plain records: public fields and properties are matched by exact name, members
/// the text does not name keep their initial values, and members the record does not have are ignored.
/// </summary>
public static class JsonMapper
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    /// <summary>The record the text describes; throws <see cref="JsonException"/> when the text does not fit.</summary>
    public static T FromJson<T>(string json)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException($"the text is null, not a {typeof(T).Name}");
    }
}
