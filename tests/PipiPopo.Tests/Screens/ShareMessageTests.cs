/*
 * Checks the text of a share without booting the app: TimePiece formats the seconds for a locale,
 * and Compose builds the sentence around them or around a two-player score. Cultures are passed
 * in, so the machine's own locale plays no part.
 */
using System.Globalization;
using PipiPopo.Screens;

namespace PipiPopo.Tests.Screens;

public sealed class ShareMessageTests
{
    /// <summary>
    /// Rounding to seven digits comes first, so 1234567.8 becomes 1234568 and ends in .00. Then
    /// 0.125, an exact half, goes up to 0.13.
    /// </summary>
    [Theory]
    [InlineData(23.456f, "en-US", "23.46")]
    [InlineData(1234.5f, "en-US", "1,234.50")]
    [InlineData(1234.5f, "de-DE", "1.234,50")]
    [InlineData(9.996f, "en-US", "10.00")]
    [InlineData(9.996f, "de-DE", "10,00")]
    [InlineData(0.125f, "ja-JP", "0.13")]
    [InlineData(12345.67f, "en-US", "12,345.67")]
    [InlineData(0f, "en-US", "0.00")]
    [InlineData(1234567.8f, "hi-IN", "1,234,568.00")] // the locale itself groups 12,34,568
    [InlineData(12345.67f, "hi-IN", "12,345.67")]
    [InlineData(12345.67f, "fr-FR", "12\u202F345,67")]
    public void The_time_piece_rounds_seven_digits_to_two_decimals_in_the_locale(float time, string locale, string expected) =>
        Assert.Equal(expected, ShareMessage.TimePiece(time, CultureInfo.GetCultureInfo(locale)));

    /// <summary>
    /// Modes 0 and 1 use the time. Mode 2 ignores its 99 and names the higher count as winner, or a
    /// draw at 9 to 9.
    /// </summary>
    [Theory]
    [InlineData(0, 23.456f, 0, 0, "ピピポポのzedu【8まいモード】を23.46秒でクリアしたよ！ #ピピポポ #pipipopo #ViVoRavuzi")]
    [InlineData(1, 1234.5f, 0, 0, "ピピポポのzedu【16まいモード】を1,234.50秒でクリアしたよ！ #ピピポポ #pipipopo #ViVoRavuzi")]
    [InlineData(2, 99f, 10, 8, "ピピポポのzeduで対戦したよ！ピピ 10枚：ポポ 8でピピの勝ち！ #ピピポポ #pipipopo #ViVoRavuzi")]
    [InlineData(2, 99f, 7, 11, "ピピポポのzeduで対戦したよ！ピピ 7枚：ポポ 11でポポの勝ち！ #ピピポポ #pipipopo #ViVoRavuzi")]
    [InlineData(2, 99f, 9, 9, "ピピポポのzeduで対戦したよ！ピピ 9枚：ポポ 9で引き分け！ #ピピポポ #pipipopo #ViVoRavuzi")]
    public void Messages_follow_the_mode(int mode, float time, int pipi, int popo, string expected) =>
        Assert.Equal(expected, ShareMessage.Compose(mode, time, pipi, popo, CultureInfo.GetCultureInfo("en-US")));
}
