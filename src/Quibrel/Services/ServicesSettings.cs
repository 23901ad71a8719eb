using System.Globalization;
using System.Text.Json;
using Quibrel.Platform.Core;

namespace Quibrel.Services;

/// <summary>How readily an advertisement of a kind can be had.</summary>
public enum AdFill
{
    /// <summary>Every load succeeds after the load time.</summary>
    Always,
    /// <summary>Loads never succeed: every "not ready" path can be tried.</summary>
    Never,
}

/// <summary>
/// The settings of the desktop services, read from "services.json" in the data folder when it is
/// there; every value has a default, and a value that cannot be used is logged and left at it.
/// </summary>
public sealed record ServicesSettings
{
    public const string FileName = "services.json";

    /// <summary>Seconds (real time) an advertisement takes to load.</summary>
    public float AdLoadSeconds { get; init; } = 1.5f;

    /// <summary>Seconds a rewarded advertisement must be watched to pay.</summary>
    public float RewardedSeconds { get; init; } = 8f;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseAfter { get; init; } = 3f;

    public AdFill RewardedFill { get; init; } = AdFill.Always;
    public AdFill InterstitialFill { get; init; } = AdFill.Always;

    public Catalogue Catalogue { get; init; } = Catalogue.Default;

    /// <summary>The game's store page (rating), the developer's other games and the game's chat channel: https addresses.</summary>
    public string StorePage { get; init; } = "https://quibrel.invalid/store";
    public string MoreGames { get; init; } = "https://quibrel.invalid/games";
    public string ChatChannel { get; init; } = "https://quibrel.invalid/chat";

    /// <summary>The settings in <paramref name="dataDir"/>, or the defaults when there is no file.</summary>
    public static ServicesSettings Load(string? dataDir)
    {
        if (dataDir == null) return new ServicesSettings();
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return new ServicesSettings();
        try
        {
            var info = new FileInfo(path);
            if (info.Length > 64 * 1024) throw new InvalidDataException("larger than 64 KB");
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            Log.Warn($"{path} cannot be used ({e.Message}); the services run with their defaults");
            return new ServicesSettings();
        }
    }

    /// <summary>Reads the settings text; a value of the wrong kind or out of range keeps its default, with a log line.</summary>
    public static ServicesSettings Parse(string json)
    {
        using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        var s = new ServicesSettings();
        s = s with
        {
            AdLoadSeconds = Seconds(root, "adLoadSeconds", s.AdLoadSeconds, 0f, 60f),
            RewardedSeconds = Seconds(root, "rewardedSeconds", s.RewardedSeconds, 1f, 120f),
            InterstitialCloseAfter = Seconds(root, "interstitialCloseAfter", s.InterstitialCloseAfter, 0f, 60f),
            RewardedFill = Fill(root, "rewardedFill", s.RewardedFill),
            InterstitialFill = Fill(root, "interstitialFill", s.InterstitialFill),
            StorePage = Link(root, "storePage", s.StorePage),
            MoreGames = Link(root, "moreGames", s.MoreGames),
            ChatChannel = Link(root, "chatChannel", s.ChatChannel),
        };
        if (root.TryGetProperty("prices", out var prices))
        {
            if (prices.ValueKind != JsonValueKind.Object)
            {
                Log.Warn($"{FileName}: \"prices\" is not an object; the default prices stand");
            }
            else
            {
                var map = new Dictionary<string, string>();
                foreach (var p in prices.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String && s.Catalogue.Find(p.Name) != null) map[p.Name] = p.Value.GetString()!;
                    else Log.Warn($"{FileName}: price \"{p.Name}\" skipped (no such product, or not a text)");
                }
                s = s with { Catalogue = s.Catalogue.WithPrices(map) };
            }
        }
        return s;
    }

    static float Seconds(JsonElement root, string name, float fallback, float min, float max)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) && f >= min && f <= max) return f;
        Log.Warn($"{FileName}: \"{name}\" must be a number of seconds from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; kept {fallback.ToString(CultureInfo.InvariantCulture)}");
        return fallback;
    }

    static string Link(JsonElement root, string name, string fallback)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && SystemBrowser.Openable(v.GetString()) != null) return v.GetString()!;
        Log.Warn($"{FileName}: \"{name}\" must be an https:// address; kept {fallback}");
        return fallback;
    }

    static AdFill Fill(JsonElement root, string name, AdFill fallback)
    {
        if (!root.TryGetProperty(name, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse<AdFill>(v.GetString(), ignoreCase: true, out var fill) && Enum.IsDefined(fill)) return fill;
        Log.Warn($"{FileName}: \"{name}\" must be \"always\" or \"never\"; kept {fallback}");
        return fallback;
    }
}
