using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Chalkrun.Engine.Storage;

/// <summary>
/// The JSON writer and reader for plain records: compact text, public fields in declaration order,
/// keys missing from the text keep the record's defaults, unknown keys are ignored, and an empty
/// text gives no record.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsInDeclarationOrder } },
    };

    /// <summary>The serializer on its own writes properties before fields and a derived class's fields before
    /// its base's; a record is its fields, the base class's first, each class's in the order they are written.</summary>
    private static void FieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var fields = info.Properties
            .Where(p => p.AttributeProvider is FieldInfo)
            .OrderBy(p => Depth(((FieldInfo)p.AttributeProvider!).DeclaringType!))
            .ThenBy(p => ((FieldInfo)p.AttributeProvider!).MetadataToken)
            .ToList();
        info.Properties.Clear();
        for (var i = 0; i < fields.Count; i++)
        {
            fields[i].Order = i;
            info.Properties.Add(fields[i]);
        }
    }

    private static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType) depth++;
        return depth;
    }

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Writes and reads a new record of <typeparamref name="T"/> once, on a worker: the serializer builds a
    /// type's reader (and the runtime compiles it) at its first use, milliseconds that would otherwise fall on the
    /// frame that first reads one.</summary>
    public static Task PrepareInBackground<T>() where T : class, new() => Task.Run(() => FromJson<T>(ToJson(new T())));

    /// <summary>The record in <paramref name="json"/>; null for an empty text.
    /// Text that is not a JSON object of the record raises <see cref="JsonException"/>.</summary>
    public static T? FromJson<T>(string? json) where T : class, new()
    {
        if (string.IsNullOrEmpty(json)) return null;
        return JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("The text holds null, not a record.");
    }
}
