/*
 * Follows a desktop locale through AppInfo.FromCulture to the language LocalizationSetup picks for
 * it. Regions fall back to their language, and locales the game has no texts for get English.
 */
using System.Globalization;
using Rubout.Data;
using Rubout.Platform.App;

namespace Rubout.Tests.Localization;

public sealed class DeviceLanguageTests
{
    /// <summary>
    /// Chinese is chosen for simplified script only. A script in the name outweighs the region:
    /// zh-Hans-HK gives Chinese, zh-HK English.
    /// </summary>
    [Theory]
    [InlineData("zh", "Chinese")]
    [InlineData("zh-CN", "Chinese")]
    [InlineData("zh-Hans", "Chinese")]
    [InlineData("zh-SG", "Chinese")]
    [InlineData("zh-Hans-HK", "Chinese")]
    [InlineData("zh-TW", "English")]
    [InlineData("zh-Hant", "English")]
    [InlineData("zh-HK", "English")]
    [InlineData("fr-CA", "French")]
    [InlineData("de-AT", "German")]
    [InlineData("it-IT", "Italian")]
    [InlineData("ja-JP", "Japanese")]
    [InlineData("ko-KR", "Korean")]
    [InlineData("ru-RU", "Russian")]
    [InlineData("es-MX", "Spanish")]
    [InlineData("vi-VN", "Vietnamese")]
    [InlineData("en-GB", "English")]
    [InlineData("pt-BR", "English")]
    [InlineData("", "English")]
    public void A_desktop_locale_picks_the_language_the_game_starts_in(string locale, string language)
    {
        var device = AppInfo.FromCulture(CultureInfo.GetCultureInfo(locale));
        Assert.Equal(language, LocalizationSetup.LanguageOf(device));
    }
}
