/*
 * Turns a culture, or a culture name in text form, into one of a fixed set of numbered languages.
 * Each route ends in FromCulture: Current passes it the user-interface culture, and
 * FromCultureName first tidies and parses its text. FromCulture decides by the first subtag of the
 * culture's name, through the ByIsoCode table, except for Chinese, where ChineseScript reads the
 * later subtags. Input that is valid but not covered ends as Unknown rather than an exception;
 * only a null culture throws.
 */
using System.Globalization;

namespace Engine.Device;

/// <summary>The system languages the backend knows, by member name (in the order the backend expects).</summary>
public enum SystemLanguage
{
    /// <summary>
    /// Zero is a real language here, so a default or unset SystemLanguage reads as Afrikaans, not
    /// as Unknown.
    /// </summary>
    Afrikaans = 0,
    Arabic = 1,
    Basque = 2,
    Belarusian = 3,
    Bulgarian = 4,
    Catalan = 5,
    Chinese = 6,
    Czech = 7,
    Danish = 8,
    Dutch = 9,
    English = 10,
    Estonian = 11,
    Faroese = 12,
    Finnish = 13,
    French = 14,
    German = 15,
    Greek = 16,
    Hebrew = 17,
    Hungarian = 18,
    Icelandic = 19,
    Indonesian = 20,
    Italian = 21,
    Japanese = 22,
    Korean = 23,
    Latvian = 24,
    Lithuanian = 25,
    Norwegian = 26,
    Polish = 27,
    Portuguese = 28,
    Romanian = 29,
    Russian = 30,
    SerboCroatian = 31,
    Slovak = 32,
    Slovenian = 33,
    Spanish = 34,
    Swedish = 35,
    Thai = 36,
    Turkish = 37,
    Ukrainian = 38,
    Vietnamese = 39,
    ChineseSimplified = 40,
    ChineseTraditional = 41,
    Unknown = 42,
}

/// <summary>Maps cultures to <see cref="SystemLanguage"/>.</summary>
public static class SystemLanguages
{
    /// <summary>
    /// Keys are whole first subtags, compared without regard to case. Several keys may share a
    /// language: "iw" and "in" are older codes for Hebrew and Indonesian, and "nb" and "nn" join
    /// "no". Chinese has no entry because its code alone does not settle the script.
    /// </summary>
    private static readonly Dictionary<string, SystemLanguage> ByIsoCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = SystemLanguage.Afrikaans,
        ["ar"] = SystemLanguage.Arabic,
        ["eu"] = SystemLanguage.Basque,
        ["be"] = SystemLanguage.Belarusian,
        ["bg"] = SystemLanguage.Bulgarian,
        ["ca"] = SystemLanguage.Catalan,
        ["cs"] = SystemLanguage.Czech,
        ["da"] = SystemLanguage.Danish,
        ["nl"] = SystemLanguage.Dutch,
        ["en"] = SystemLanguage.English,
        ["et"] = SystemLanguage.Estonian,
        ["fo"] = SystemLanguage.Faroese,
        ["fi"] = SystemLanguage.Finnish,
        ["fr"] = SystemLanguage.French,
        ["de"] = SystemLanguage.German,
        ["el"] = SystemLanguage.Greek,
        ["he"] = SystemLanguage.Hebrew,
        ["iw"] = SystemLanguage.Hebrew,
        ["hu"] = SystemLanguage.Hungarian,
        ["is"] = SystemLanguage.Icelandic,
        ["id"] = SystemLanguage.Indonesian,
        ["in"] = SystemLanguage.Indonesian,
        ["it"] = SystemLanguage.Italian,
        ["ja"] = SystemLanguage.Japanese,
        ["ko"] = SystemLanguage.Korean,
        ["lv"] = SystemLanguage.Latvian,
        ["lt"] = SystemLanguage.Lithuanian,
        ["no"] = SystemLanguage.Norwegian,
        ["nb"] = SystemLanguage.Norwegian,
        ["nn"] = SystemLanguage.Norwegian,
        ["pl"] = SystemLanguage.Polish,
        ["pt"] = SystemLanguage.Portuguese,
        ["ro"] = SystemLanguage.Romanian,
        ["ru"] = SystemLanguage.Russian,
        ["sh"] = SystemLanguage.SerboCroatian,
        ["sr"] = SystemLanguage.SerboCroatian,
        ["hr"] = SystemLanguage.SerboCroatian,
        ["bs"] = SystemLanguage.SerboCroatian,
        ["sk"] = SystemLanguage.Slovak,
        ["sl"] = SystemLanguage.Slovenian,
        ["es"] = SystemLanguage.Spanish,
        ["sv"] = SystemLanguage.Swedish,
        ["th"] = SystemLanguage.Thai,
        ["tr"] = SystemLanguage.Turkish,
        ["uk"] = SystemLanguage.Ukrainian,
        ["vi"] = SystemLanguage.Vietnamese,
    };

    /// <summary>The language of the current user-interface culture.</summary>
    public static SystemLanguage Current => FromCulture(CultureInfo.CurrentUICulture);

    /// <summary>
    /// The culture's language: Chinese in simplified script (zh-CN, zh-SG, zh-Hans) gives ChineseSimplified,
    /// in traditional script (zh-TW, zh-HK, zh-MO, zh-Hant) ChineseTraditional, plain "zh" Chinese; Serbian,
    /// Croatian and Bosnian give SerboCroatian; Norwegian Bokmål and Nynorsk give Norwegian; the invariant
    /// culture and languages not in the list give Unknown.
    /// </summary>
    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var name = culture.Name;
        if (name.Length == 0)
        {
            return SystemLanguage.Unknown;
        }

        // Only the first subtag counts from here, so "pt-BR" and "pt-PT" both look up "pt". It is
        // matched whole: "fil-PH" gives "fil", which is not mistaken for "fi".
        var language = name.Split('-')[0];
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase))
        {
            return ChineseScript(name);
        }

        // A failed lookup leaves the default value, Afrikaans, in known, so the result of
        // TryGetValue must choose Unknown explicitly.
        return ByIsoCode.TryGetValue(language, out var known) ? known : SystemLanguage.Unknown;
    }

    /// <summary>The language for a culture name such as "pt-BR"; unknown or invalid names give Unknown.</summary>
    public static SystemLanguage FromCultureName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return SystemLanguage.Unknown;
        }

        try
        {
            // Accepts POSIX-style locale names too: "pt_BR.UTF-8" becomes "pt-BR.UTF-8", then
            // "pt-BR" once the part from the first dot on is cut off, and so gives Portuguese.
            return FromCulture(CultureInfo.GetCultureInfo(name.Replace('_', '-').Split('.')[0]));
        }
        catch (CultureNotFoundException)
        {
            return SystemLanguage.Unknown;
        }
    }

    /// <summary>
    /// Expects a name whose first subtag is "zh" and skips it. The first later subtag that is
    /// recognised wins, so a script written before a region overrules it: "zh-Hans-HK" gives
    /// ChineseSimplified although HK alone means traditional. With no recognised subtag the result
    /// is plain Chinese.
    /// </summary>
    private static SystemLanguage ChineseScript(string name)
    {
        var parts = name.Split('-');
        foreach (var part in parts.Skip(1))
        {
            // The case labels are upper case, so the subtag is raised to match, independently of
            // the current culture.
            switch (part.ToUpperInvariant())
            {
                case "HANS" or "CN" or "SG":
                    return SystemLanguage.ChineseSimplified;
                case "HANT" or "TW" or "HK" or "MO":
                    return SystemLanguage.ChineseTraditional;
            }
        }

        return SystemLanguage.Chinese;
    }
}
