using System.Globalization;
using System.Text.Json;

namespace Felt.Engine;

/// <summary>A JSON reading error as editors point at it: "file:line:column: not valid JSON: reason", counted from 1.</summary>
public static class JsonProblem
{
    public static string Describe(string where, JsonException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        // The reader counts lines and bytes from 0 and appends them to its reason; editors count from 1.
        var cut = e.Message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        var reason = cut < 0 ? e.Message : e.Message[..cut];
        var at = e.LineNumber is long line
            ? ":" + (line + 1).ToString(CultureInfo.InvariantCulture) + ":" + ((e.BytePositionInLine ?? 0) + 1).ToString(CultureInfo.InvariantCulture)
            : "";
        return where + at + ": not valid JSON: " + reason;
    }
}
