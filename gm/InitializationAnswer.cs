/*
 * Turns the tracker's parsed parameters into one checked value that can then be applied without
 * further tests. TryRead takes the members in turn, stops at the first unusable one with a problem
 * text, and builds the value only at the end; it changes no shared state.
 */
using System.Globalization;
using Engine;

namespace ZorbitGM;

/// <summary>
/// The members of a successful initialization answer, all read before anything is applied, so an answer
/// that cannot be used leaves the client as it was rather than half-initialized.
/// </summary>
internal readonly record struct InitializationAnswer(
    long PlayerId, (int id, int group)? AbTest, ZorGmGameSettings GameSettings, long? ServerTimeMilliseconds)
{
    public static bool TryRead(Dictionary<string, object?> parameters, out InitializationAnswer answer, out string? problem)
    {
        answer = default;
        // The pattern matches only a boxed long, so an int or a text such as "7" is refused, and
        // so is 0.
        if (!parameters.TryGetValue("playerId", out var playerId) || playerId is not long id || id == 0)
        {
            problem = "\"playerId\" is missing or not a non-zero integer";
            return false;
        }
        (int, int)? abTest = null;
        long? serverTime = null;
        try
        {
            // Once abTestId is present its group is converted too; a missing or null group becomes
            // 0, as Convert.ToInt32 gives for null.
            if (parameters.TryGetValue("abTestId", out var abTestId))
                abTest = (Convert.ToInt32(abTestId, CultureInfo.InvariantCulture),
                          Convert.ToInt32(parameters.GetValueOrDefault("abTestGroup"), CultureInfo.InvariantCulture));
            if (parameters.TryGetValue(ZorGm.ServerTimeKey, out var time))
                serverTime = Convert.ToInt64(time, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            problem = "an A/B test or server time member is not a number (" + e.Message + ")";
            return false;
        }
        var settings = new ZorGmGameSettings();
        string? settingsText = parameters.GetValueOrDefault(ZorGm.GameSettingsKey) is { } raw ? ZorGmHelper.Text(raw) : null;
        // The null test refuses missing settings whatever TryReadInto makes of a null text.
        if (!JsonRecord.TryReadInto(settings, settingsText, out var error) || settingsText is null)
        {
            problem = "\"gameSettings\" is not a record (" + (error ?? "it is missing") + ")";
            return false;
        }
        answer = new InitializationAnswer(id, abTest, settings, serverTime);
        problem = null;
        return true;
    }
}
