using System.Text.Json;

namespace Chalkrun.Game.Platform;

/// <summary>What a fetch of the remote settings came to: the document's values, or why there are none.</summary>
public sealed record RemoteSettingsOutcome(IReadOnlyDictionary<string, JsonElement>? Values, string? Failure, bool Configured = true)
{
    public static RemoteSettingsOutcome Failed(string why, bool configured = true) => new(null, why, configured);
}
