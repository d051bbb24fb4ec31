using System.Text.Json;

namespace Qelvane;

/// <summary>
/// Reads the host's feature descriptions. Keys map onto fields of exactly the same name; a text that does not fit
/// the record (bad syntax, wrong types, too deep, too long) is refused with a reason instead of an exception.
/// </summary>
internal static class FeatureJson
{
    // A description is a few kilobytes; anything far beyond that is not one.
    internal const int MaxLength = 4 * 1024 * 1024;

    static readonly JsonSerializerOptions _options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        MaxDepth = 32,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
    };

    public static bool TryRead<T>(string? text, out T? record, out string error) where T : class
    {
        record = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the description is empty";
            return false;
        }
        if (text.Length > MaxLength)
        {
            error = "the description is longer than " + MaxLength + " characters";
            return false;
        }
        try
        {
            record = JsonSerializer.Deserialize<T>(text, _options);
        }
        catch (JsonException e)
        {
            error = "the description is not valid: " + e.Message;
            return false;
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException or FormatException or OverflowException)
        {
            error = "the description is not valid: " + e.Message;
            return false;
        }
        if (record == null)
        {
            error = "the description is not an object";
            return false;
        }
        error = "";
        return true;
    }
}
