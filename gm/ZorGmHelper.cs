using System.Globalization;
using Engine;
using ZorbitLog;

namespace ZorbitGM;

/// <summary>Turns a tracker answer into its members and tells whether the tracker reported success.</summary>
public static class ZorGmHelper
{
    const string ReturnCodeKey = "ServerReturnCode";

    public static readonly ZorLog Log = new(nameof(ZorGmHelper), DebugLevels.Info);

    /// <summary>
    /// Parses the answer body into <paramref name="result"/> (null unless it is a JSON object) and returns
    /// true only for a "ServerReturnCode" of 0. A failed answer keeps its map, so callers may still read it.
    /// </summary>
    public static bool GetServerResult(string? response, out Dictionary<string, object?>? result)
    {
        try
        {
            if (!Json.TryParse(response, out var value, out var error) || response is null)
                throw new FormatException(error ?? "there is no body");
            result = value as Dictionary<string, object?>;
            int returnCode = -1;
            string? codeText = null;
            if (result is not null && result.TryGetValue(ReturnCodeKey, out var code))
            {
                codeText = Text(code);
                // A text that is no integer leaves 0 behind, which is printed but is no success.
                bool parsed = int.TryParse(codeText, NumberStyles.Integer, CultureInfo.InvariantCulture, out returnCode);
                if (parsed && returnCode == 0) return true;
            }
            Log.Error("Server Error! ServerReturnCode: " + returnCode.ToString(CultureInfo.InvariantCulture)
                      + (codeText is null ? "" : " result[\"ServerReturnCode\"] = " + codeText));
            return false;
        }
        catch (Exception)
        {
            Log.Error("Response CAN NOT be parsed: " + response);
            result = null;
            return false;
        }
    }

    /// <summary>
    /// The one judgement of an answer that every sender asks. The body is read only where it can decide:
    /// an answer that failed in transit, or a server fault of the moment, is worth another try whatever it
    /// carries. A 200 is read as the envelope, and its parse errors are logged as for any answer.
    /// </summary>
    public static ZorGmVerdict Judge(long responseCode, string? body)
    {
        if (responseCode is 0 or 408 or 429 or >= 500) return ZorGmVerdict.RetryLater;
        if (responseCode != 200) return ZorGmVerdict.Refused;
        if (GetServerResult(body, out var result)) return ZorGmVerdict.Accepted;
        return result is not null && result.ContainsKey(ReturnCodeKey) ? ZorGmVerdict.Refused : ZorGmVerdict.RetryLater;
    }

    public static ZorGmVerdict Judge(WebRequest request) => Judge(request.ResponseCode, request.Text);

    /// <summary>A JSON value as text, numbers in the invariant culture.</summary>
    internal static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
