using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Marlowen.Backend.Contracts;

namespace Marlowen.Backend;

/// <summary>The one JSON form of stored documents, seed files and the HTTP API: camelCase, enums as names.</summary>
public static class BackendJson
{
    public static JsonSerializerOptions Options { get; } = Create();

    private static JsonSerializerOptions Create()
    {
        var o = new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            AllowTrailingCommas = false,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            // Compiled for the API's types; reflection only for a type the context does not list.
            TypeInfoResolver = JsonTypeInfoResolver.Combine(BackendJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        };
        o.Converters.Add(new JsonStringEnumConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static string SerializeStore(IReadOnlyList<StoreItem> items) => JsonSerializer.Serialize(items, Options);

    /// <summary>
    /// The JSON text null gives an empty list; malformed JSON throws JsonException.
    /// </summary>
    public static IReadOnlyList<StoreItem> DeserializeStore(string json) =>
        JsonSerializer.Deserialize<List<StoreItem>>(json, Options) ?? [];
}
