/*
 * Pins how a POSIX locale string becomes a SystemLanguage, one row per case.
 */
namespace Engine.Tests.Application;

public class SystemLanguageTests
{
    /// <summary>
    /// Encoding and modifier suffixes don't change the result, and the region decides only between
    /// the two Chinese scripts here. A well-formed locale without its own language gives Other,
    /// while null, empty or malformed text gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", SystemLanguage.German)]
    [InlineData("fr_CA", SystemLanguage.French)]
    [InlineData("en_US.UTF-8@euro", SystemLanguage.English)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh_HK", SystemLanguage.ChineseTraditional)]
    [InlineData("pt_BR", SystemLanguage.Portuguese)]
    [InlineData("nl_NL", SystemLanguage.Other)]
    [InlineData("", SystemLanguage.Unknown)]
    [InlineData(null, SystemLanguage.Unknown)]
    [InlineData("not a locale!!", SystemLanguage.Unknown)]
    public void A_posix_locale_maps_to_a_language(string? locale, SystemLanguage expected)
    {
        Assert.Equal(expected, SystemLanguages.FromLocale(locale));
    }
}
