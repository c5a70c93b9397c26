using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Marlowen.Engine.Serialization;

/// <summary>
/// JSON for plain records: public fields and public settable properties (read-only ones are left out) under their exact names,
/// in declaration order (base type first), enumerations as numbers, compact, non-ASCII kept as is.
/// Reading ignores unknown members and leaves missing ones at the values the constructor gave them.
/// The output is data, not markup: it is not escaped for embedding in HTML.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    public static string ToJson<T>(T value)
    {
        try
        {
            return JsonSerializer.Serialize(value, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new JsonRecordException($"Cannot write {TypeName(typeof(T))} as JSON: {e.Message}", e);
        }
    }

    /// <exception cref="JsonRecordException">The text is not JSON, or does not fit <typeparamref name="T"/>.</exception>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        T? value;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new JsonRecordException($"Cannot read {TypeName(typeof(T))} from JSON: {e.Message}", e);
        }
        if (value is null && Nullable.GetUnderlyingType(typeof(T)) is null)
        {
            throw new JsonRecordException($"Cannot read {TypeName(typeof(T))} from JSON: the text is null.");
        }
        return value!;
    }

    public static bool TryFromJson<T>(string json, [MaybeNullWhen(false)] out T value, [NotNullWhen(false)] out string? error)
    {
        try
        {
            value = FromJson<T>(json);
            error = null;
            return true;
        }
        catch (JsonRecordException e)
        {
            value = default;
            error = e.Message;
            return false;
        }
        catch (ArgumentNullException)
        {
            value = default;
            error = $"Cannot read {TypeName(typeof(T))} from JSON: there is no text.";
            return false;
        }
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(InDeclarationOrder);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            IgnoreReadOnlyFields = true,
            IgnoreReadOnlyProperties = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            WriteIndented = false,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            // NaN and infinities are written as "NaN" / "Infinity" rather than failing the whole record.
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>
    /// The serialiser lists properties before fields; records mix them, so order by metadata instead.
    /// An auto-property takes the place of its backing field, which sits among the fields in declaration order.
    /// </summary>
    private static void InDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Properties.Count < 2)
        {
            return;
        }
        var rank = DeclarationRanks(info.Type);
        foreach (var property in info.Properties)
        {
            if (property.AttributeProvider is MemberInfo member && rank.TryGetValue(Key(member), out var position))
            {
                property.Order = position;
            }
            else
            {
                property.Order = int.MaxValue;
            }
        }
    }

    private static Dictionary<(Type, int), int> DeclarationRanks(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();

        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var rank = new Dictionary<(Type, int), int>();
        var next = 0;
        foreach (var t in chain)
        {
            var properties = t.GetProperties(Declared);
            var byBackingField = new Dictionary<string, PropertyInfo>(StringComparer.Ordinal);
            foreach (var p in properties)
            {
                byBackingField[$"<{p.Name}>k__BackingField"] = p;
            }
            foreach (var f in t.GetFields(Declared).OrderBy(f => f.MetadataToken))
            {
                MemberInfo member = byBackingField.TryGetValue(f.Name, out var p) ? p : f;
                rank[Key(member)] = next++;
            }
            // Properties with hand-written accessors have no field to place them by: after the fields.
            foreach (var p in properties.OrderBy(p => p.MetadataToken))
            {
                if (!rank.ContainsKey(Key(p)))
                {
                    rank[Key(p)] = next++;
                }
            }
        }
        return rank;
    }

    private static (Type, int) Key(MemberInfo member) => (member.DeclaringType!, member.MetadataToken);

    private static string TypeName(Type type) => type.IsGenericType
        ? $"{type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)]}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>"
        : type.Name;
}
