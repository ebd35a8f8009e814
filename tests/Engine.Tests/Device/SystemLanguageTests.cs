/*
 * Checks the SystemLanguage enum and the mapping to it from .NET cultures and from locale names.
 * The member list is compared by name, order and number, because both the names and the values are
 * treated as fixed. Input without a matching member must give Unknown instead of throwing.
 */
using System.Globalization;
using Engine.Device;

namespace Engine.Tests.Device;

public sealed class SystemLanguageTests
{
    [Fact]
    public void The_members_are_exactly_the_backend_language_list_in_order()
    {
        const string list = "Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, "
                            + "Estonian, Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, "
                            + "Japanese, Korean, Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, "
                            + "Slovak, Slovenian, Spanish, Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, "
                            + "ChineseTraditional, Unknown";
        var expected = list.Split(", ");
        // GetNames returns names in order of their values, so this comparison catches a swapped
        // pair as well as a missing or renamed member.
        Assert.Equal(expected, Enum.GetNames<SystemLanguage>());
        // Values must run from 0 without gaps: Afrikaans is 0, English 10 and Unknown, the last of
        // the 43, is 42. A new member in the middle would shift all that follow.
        Assert.Equal(Enumerable.Range(0, expected.Length), Enum.GetValues<SystemLanguage>().Select(v => (int)v));
    }

    /// <summary>
    /// The region usually plays no part, and several languages can share a member: nb and nn are
    /// both Norwegian, sr and hr both SerboCroatian. Chinese is the exception, where script or
    /// region chooses: CN and Hans give simplified, TW and Hant traditional, and plain "zh" stays
    /// Chinese.
    /// </summary>
    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("de-DE", SystemLanguage.German)]
    [InlineData("fr", SystemLanguage.French)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("tr-TR", SystemLanguage.Turkish)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("nn-NO", SystemLanguage.Norwegian)]
    [InlineData("sr-Latn-RS", SystemLanguage.SerboCroatian)]
    [InlineData("hr-HR", SystemLanguage.SerboCroatian)]
    [InlineData("he-IL", SystemLanguage.Hebrew)]
    [InlineData("id-ID", SystemLanguage.Indonesian)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    [InlineData("hi-IN", SystemLanguage.Unknown)]
    public void Cultures_map_to_their_language(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromCulture(CultureInfo.GetCultureInfo(culture, predefinedOnly: false)));

    [Fact]
    public void The_invariant_culture_is_unknown() =>
        Assert.Equal(SystemLanguage.Unknown, SystemLanguages.FromCulture(CultureInfo.InvariantCulture));

    /// <summary>
    /// These are names as Unix locale settings write them, with an underscore and an encoding
    /// suffix: "de_DE.UTF-8" must be read like "de-DE". The "C" locale, empty text and null name no
    /// language.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", SystemLanguage.German)]
    [InlineData("C", SystemLanguage.Unknown)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    public void Locale_names_map_too(string? name, SystemLanguage expected) =>
        Assert.Equal(expected, SystemLanguages.FromCultureName(name));

    [Fact]
    public void The_current_language_is_a_member_name()
    {
        // The result depends on the machine's settings, so only membership is checked. An
        // undefined enum value would print as a number and fail.
        var name = DeviceInfo.Language.ToString();
        Assert.Contains(name, Enum.GetNames<SystemLanguage>());
    }
}
