using System.Text.Json;

namespace Game.Tests.Monetisation;

/// <summary>The analytics log read back: each line's event name and its parameters, all text.</summary>
public static class AnalyticsLog
{
    public static List<(string Event, Dictionary<string, string> Params)> Read(string path)
        => !File.Exists(path) ? [] : File.ReadAllLines(path).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var p = doc.RootElement.GetProperty("params").EnumerateObject().ToDictionary(x => x.Name, x => x.Value.GetString()!);
            return (doc.RootElement.GetProperty("event").GetString()!, p);
        }).ToList();

    /// <summary>The advert reports only, as "event ad_type placement result".</summary>
    public static List<string> Adverts(string path)
        => Read(path).Where(e => e.Event.StartsWith("video_ads_", StringComparison.Ordinal))
            .Select(e => $"{e.Event} {e.Params["ad_type"]} {e.Params["placement"]} {e.Params["result"]}").ToList();
}
