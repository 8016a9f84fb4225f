using System.Text.Json;
using Chalkrun.Engine.Rendering;
using Chalkrun.Engine.Storage;

namespace Chalkrun.Game.Platform;

public enum AdFormat { Banner, Interstitial, Rewarded }

/// <summary>One house ad as the network shows it.</summary>
/// <param name="Opens">The scene path of a game control its action presses once the ad is closed (the store's
/// button for an ad of the store), or none.</param>
public sealed record HouseAd(string Id, string Title, string Text, string Action, Color Background, Color Accent, Color Ink,
    string Icon, IReadOnlySet<AdFormat> Formats, string? Opens = null);

/// <summary>The house ads, read from <c>assets/ads/house-ads.json</c>. An entry that cannot be shown is
/// left out with its reason; the others still play.</summary>
public static class HouseAdCreatives
{
    public const string ResourcePath = "ads/house-ads";

    private sealed class FileData
    {
        public List<Entry> ads { get; set; } = [];
    }

    private sealed class Entry
    {
        public string? id { get; set; }
        public string? title { get; set; }
        public string? text { get; set; }
        public string? action { get; set; }
        public string? background { get; set; }
        public string? accent { get; set; }
        public string? ink { get; set; }
        public string? icon { get; set; }
        public List<string>? formats { get; set; }
        public string? opens { get; set; }
    }

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The shipped house ads; an absent or unreadable file gives none, with the reason.</summary>
    public static List<HouseAd> Load(TextAssets assets, List<string> problems)
    {
        var asset = assets.Load(ResourcePath);
        if (asset is null)
        {
            problems.Add($"no house ads: {ResourcePath}.json is missing under {assets.Root}");
            return [];
        }
        return Parse(asset.Text, asset.Path, problems);
    }

    public static List<HouseAd> Parse(string json, string source, List<string> problems)
    {
        FileData? data;
        try
        {
            data = JsonSerializer.Deserialize<FileData>(json, Options);
        }
        catch (JsonException e)
        {
            problems.Add($"{source} is not readable JSON ({e.Message})");
            return [];
        }
        var ads = new List<HouseAd>();
        foreach (var (entry, index) in (data?.ads ?? []).Select((e, i) => (e, i)))
        {
            var name = entry?.id is { Length: > 0 } id ? $"'{id}'" : $"#{index + 1}";
            try
            {
                ads.Add(ToAd(entry ?? throw new FormatException("the entry is empty")));
            }
            catch (FormatException e)
            {
                problems.Add($"{source}: house ad {name} left out: {e.Message}");
            }
        }
        return ads;
    }

    private static HouseAd ToAd(Entry e)
    {
        static string Need(string? value, string field) =>
            string.IsNullOrWhiteSpace(value) ? throw new FormatException($"\"{field}\" is missing") : value;

        var formats = new HashSet<AdFormat>();
        foreach (var f in e.formats ?? ["banner", "interstitial", "rewarded"])
        {
            if (!Enum.TryParse<AdFormat>(f, ignoreCase: true, out var format))
                throw new FormatException($"\"{f}\" is not a format (banner, interstitial, rewarded)");
            formats.Add(format);
        }
        return new HouseAd(Need(e.id, "id"), Need(e.title, "title"), e.text ?? "", e.action ?? "Play",
            Color.FromHex(Need(e.background, "background")), Color.FromHex(Need(e.accent, "accent")),
            Color.FromHex(e.ink ?? "#FFFFFF"), e.icon ?? "star", formats, string.IsNullOrWhiteSpace(e.opens) ? null : e.opens);
    }
}
