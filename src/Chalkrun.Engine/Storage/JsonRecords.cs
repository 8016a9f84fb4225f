using System.Text.Json;
using System.Text.Json.Serialization;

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
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>The record in <paramref name="json"/>; null for an empty text.
    /// Text that is not a JSON object of the record raises <see cref="JsonException"/>.</summary>
    public static T? FromJson<T>(string? json) where T : class, new()
    {
        if (string.IsNullOrEmpty(json)) return null;
        return JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("The text holds null, not a record.");
    }
}
