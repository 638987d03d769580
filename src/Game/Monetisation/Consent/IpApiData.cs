using System.Text.Json;

namespace Consent;

/// <summary>The geo-IP answer; only the country code is ever read from it.</summary>
public sealed record IpApiData(string? country_code)
{
    /// <summary>Longer answers are not what the service sends and are not read at all.</summary>
    public const int MaxAnswerLength = 8 * 1024;

    /// <summary>
    /// The answer in <paramref name="body"/>, or null when it is not a small JSON object. A code that is
    /// not two or three ASCII letters counts as absent: nothing else from the answer is kept.
    /// </summary>
    public static IpApiData? Parse(string? body)
    {
        if (string.IsNullOrEmpty(body) || body.Length > MaxAnswerLength) return null;
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!doc.RootElement.TryGetProperty("country_code", out var code) || code.ValueKind != JsonValueKind.String)
                return new IpApiData((string?)null);
            var text = code.GetString();
            return new IpApiData(IsCountryCode(text) ? text : null);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool IsCountryCode(string? text)
        => text is { Length: >= 2 and <= 3 } && text.All(char.IsAsciiLetter);
}
