/*
 * Checks the table lookup of UITextUtils.Get, which takes a Chinese source text as the key and a
 * language code that may be null or left out.
 */
using Framework;

namespace Felt.Shell.Tests.Resources;

public class UITextUtilsTests
{
    /// <summary>
    /// What a text without its own translation gives depends on the language: the th row for 版本更新内容
    /// expects English, while the zh_tw row for 系统提示 expects the key itself.
    /// </summary>
    [Theory]
    [InlineData("en", "正在启动游戏...", "Starting...")]
    [InlineData("id", "正在启动游戏...", "Lagi memulai game...")]
    [InlineData("th", "正在启动游戏...", "เริ่มเกม...")]
    [InlineData("zh_tw", "正在启动游戏...", "正在啓動遊戲...")]
    [InlineData("zh_cn", "正在启动游戏...", "正在启动游戏...")]
    [InlineData("mm", "正在启动游戏...", "Starting...")]
    [InlineData(null, "确认", "Confirm")]
    [InlineData("id", "确认", "Yakin")]
    [InlineData("th", "版本更新内容", "Version update content")]
    [InlineData("zh_tw", "本次下载 {0}/{1} ({2})", "本次下载 {0}/{1} ({2})")]
    [InlineData("zh_tw", "系统提示", "系统提示")]
    public void Each_language_reads_its_own_table(string? language, string key, string expected)
    {
        Assert.Equal(expected, UITextUtils.Get(key, language));
    }

    [Fact]
    public void The_two_apostrophes_stay_apart()
    {
        // Ordinal comparison keeps the straight apostrophe here distinct from U+2019 in the next
        // two texts, so normalising either one fails the test.
        Assert.Contains("Doesn't", UITextUtils.Get("正在解压游戏资源...不需要消耗流量", "en"), StringComparison.Ordinal);
        Assert.Contains("doesn\u2019t", UITextUtils.Get("首次进入游戏需要初始化游戏资源,此过程不需要消耗流量", "en"), StringComparison.Ordinal);
        Assert.Contains("doesn\u2019t", UITextUtils.Get("首次进入游戏需要初始化游戏资源,此过程不需要消耗流量", "th"), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("id")]
    [InlineData("th")]
    [InlineData("zh_tw")]
    [InlineData("zh_cn")]
    [InlineData("xx")]
    public void An_unknown_key_comes_back_unchanged(string language)
    {
        Assert.Equal("Download error!", UITextUtils.Get("Download error!", language));
    }

    [Fact]
    public void The_device_language_is_mm_so_the_boot_texts_read_english()
    {
        // No language is passed, so the lookup falls to the device language.
        Assert.Equal("Cancel", UITextUtils.Get("取消"));
    }
}
