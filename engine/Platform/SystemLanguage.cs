/*
 * Turns a .NET culture into one value of a fixed language list. The lookup goes by the culture's
 * ISO language code, so regional variants share a value; only Chinese also looks at the full
 * culture name, to tell its two scripts apart. A language outside the list gives Unknown rather
 * than an exception.
 */
using System.Globalization;

namespace Engine;

/// <summary>The device's language, as a language name.</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Values are numbered by position from 0, so inserting or reordering names changes the numbers
    /// of those after. An unset variable therefore reads as Afrikaans, not Unknown.
    /// </summary>
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English,
    Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian,
    Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian,
    Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified,
    ChineseTraditional, Unknown,
}

public static class SystemLanguages
{
    /// <summary>Maps a culture (for example the user's interface culture) to its language name.</summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        // The invariant culture has an empty name and belongs to no language.
        if (culture.Name.Length == 0) return SystemLanguage.Unknown;
        string language = culture.TwoLetterISOLanguageName;
        if (language == "zh")
        {
            // The language code is "zh" for both scripts, so the script or region in the name
            // decides: "zh-Hant" and "zh-TW" give ChineseTraditional, while "zh-CN" and plain "zh"
            // give ChineseSimplified. The general Chinese value is never returned here.
            string name = culture.Name;
            bool traditional = name.Contains("Hant") || name.EndsWith("-TW") || name.EndsWith("-HK") || name.EndsWith("-MO");
            return traditional ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }
        // Both "pt-BR" and "pt-PT" arrive as "pt". Several codes can share a name, as "nb", "nn"
        // and "no" do for Norwegian.
        return language switch
        {
            "af" => SystemLanguage.Afrikaans, "ar" => SystemLanguage.Arabic, "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian, "bg" => SystemLanguage.Bulgarian, "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech, "da" => SystemLanguage.Danish, "nl" => SystemLanguage.Dutch,
            "en" => SystemLanguage.English, "et" => SystemLanguage.Estonian, "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish, "fr" => SystemLanguage.French, "de" => SystemLanguage.German,
            "el" => SystemLanguage.Greek, "he" => SystemLanguage.Hebrew, "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic, "id" => SystemLanguage.Indonesian, "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese, "ko" => SystemLanguage.Korean, "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian, "nb" or "nn" or "no" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish, "pt" => SystemLanguage.Portuguese, "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian, "sr" or "hr" or "bs" or "sh" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak, "sl" => SystemLanguage.Slovenian, "es" => SystemLanguage.Spanish,
            "sv" => SystemLanguage.Swedish, "th" => SystemLanguage.Thai, "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian, "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Unknown,
        };
    }
}
