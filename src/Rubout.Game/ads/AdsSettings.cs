using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rubout.Ads;

/// <summary>The ad account's key and unit ids (content/Data/Ads.json). Never written to the log.</summary>
public sealed class AdsSettings
{
    public const string FileName = "Data/Ads.json";

    public AdMobile Network { get; init; } = AdMobile.MEDIATION;
    public string SdkKey { get; init; } = "";
    public UnitIds Android { get; init; } = new();
    public UnitIds Iphone { get; init; } = new();
    public string AppOpen { get; init; } = "";

    public sealed class UnitIds
    {
        public string App { get; init; } = "";
        public string Interstitial { get; init; } = "";
        public string Rewarded { get; init; } = "";
        public string Banner { get; init; } = "";
    }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>Reads the settings from the content folder; a missing or broken file throws with the reason (its values are not shown).</summary>
    public static AdsSettings Load(string contentPath)
    {
        var path = Path.Combine(contentPath, FileName);
        try
        {
            return JsonSerializer.Deserialize<AdsSettings>(File.ReadAllText(path), Json) ?? throw new InvalidDataException("it is empty");
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidDataException or UnauthorizedAccessException)
        {
            // The serializer's message may quote the file's text; the reason's kind is enough.
            throw new InvalidDataException($"{FileName} cannot be read ({e.GetType().Name})");
        }
    }
}
