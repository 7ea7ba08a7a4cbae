using System.Text.Json;
using System.Text.Json.Serialization;
using Nightreel.Engine.Logging;

namespace Nightreel;

/// <summary>What packs.json beside the packs says: the videos to check at start and which pack holds which video.</summary>
public sealed class PackCatalog
{
    public const string FileName = "packs.json";

    [JsonPropertyName("bundleNames")]
    public List<string> BundleNames { get; init; } = [];

    [JsonPropertyName("bundleStructure")]
    public List<Entry> BundleStructure { get; init; } = [];

    /// <summary>The catalog of <paramref name="folder"/>; empty (and a log line) when it is missing or unreadable.</summary>
    public static PackCatalog Read(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            return JsonSerializer.Deserialize<PackCatalog>(File.ReadAllText(path)) ?? new PackCatalog();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"No pack catalog at {path}: {e.Message}");
            return new PackCatalog();
        }
    }

    public List<BundleElement> Elements() =>
        BundleStructure.Select(static e => new BundleElement { BundleID = e.BundleID, VideoName = [.. e.VideoName] }).ToList();

    public sealed class Entry
    {
        [JsonPropertyName("BundleID")]
        public string BundleID { get; init; } = "";

        [JsonPropertyName("VideoName")]
        public List<string> VideoName { get; init; } = [];
    }
}
