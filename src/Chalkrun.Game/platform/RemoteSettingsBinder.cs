using System.Reflection;
using System.Text.Json;
using Chalkrun.Engine.Scene;
using Chalkrun.Game.App;

namespace Chalkrun.Game.Platform;

/// <summary>
/// The remote-settings service in the scene: at start it asks for the remote values, and when they
/// arrive it writes each bound key into its component's property, on the main thread. A fetch that
/// failed, a missing key or a value of the wrong type is one log line, and the property is left alone.
/// </summary>
public sealed class RemoteSettingsBinder : Component
{
    public const string logTag = "RemoteSettingsBinder";

    /// <summary>A remote key and the property of a component it writes.</summary>
    public sealed record Binding(string RemoteKey, Component Target, string Property);

    public IRemoteSettingsService? service;
    public List<Binding> bindings = [];

    protected override void Start() => service?.BeginFetch();

    protected override void Update()
    {
        if (service?.TakeOutcome() is { } outcome) Apply(outcome);
    }

    public void Apply(RemoteSettingsOutcome outcome)
    {
        if (outcome.Values is not { } values)
        {
            var line = (outcome.Failure ?? "No remote settings came") + "; the stored settings stay";
            if (outcome.Configured) UtilScript.LogError(logTag, line);
            else UtilScript.Log(logTag, line);
            return;
        }
        foreach (var binding in bindings) Apply(values, binding);
    }

    private static void Apply(IReadOnlyDictionary<string, JsonElement> values, Binding binding)
    {
        var key = binding.RemoteKey;
        if (!values.TryGetValue(key, out var value))
        {
            UtilScript.Log(logTag, $"The remote settings have no {key}; the stored value stays");
            return;
        }
        var property = binding.Target.GetType().GetProperty(binding.Property, BindingFlags.Public | BindingFlags.Instance);
        if (property is not { CanWrite: true })
        {
            UtilScript.LogError(logTag, $"{binding.Target.GetType().Name} has no property {binding.Property} for the remote {key}");
            return;
        }
        if (!TryConvert(value, property.PropertyType, out var converted))
        {
            UtilScript.LogError(logTag,
                $"The remote {key} is {Show(value)}, not {Describe(property.PropertyType)}; the stored value stays");
            return;
        }
        property.SetValue(binding.Target, converted);
    }

    private static bool TryConvert(JsonElement value, Type type, out object? converted)
    {
        converted = null;
        if (type == typeof(int) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)) converted = i;
        else if (type == typeof(float) && value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f)) converted = f;
        else if (type == typeof(bool) && value.ValueKind is JsonValueKind.True or JsonValueKind.False) converted = value.GetBoolean();
        else if (type == typeof(string) && value.ValueKind == JsonValueKind.String) converted = value.GetString();
        return converted is not null;
    }

    private static string Describe(Type type) =>
        type == typeof(int) ? "a whole number" : type == typeof(float) ? "a number" : type == typeof(bool) ? "true or false" : "a text";

    private static string Show(JsonElement value)
    {
        var raw = value.GetRawText();
        if (raw.Length > 40) raw = raw[..40] + "...";
        return value.ValueKind switch
        {
            JsonValueKind.String => "the text " + raw,
            JsonValueKind.Number => "the number " + raw,
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.Null => "null",
            _ => raw,
        };
    }
}
