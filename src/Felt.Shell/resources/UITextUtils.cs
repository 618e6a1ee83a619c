/*
 * Turns a boot message, given as its simplified-Chinese source text, into the wording for one
 * language. The one-argument lookup asks the device for its language name and passes it to the
 * two-argument one, which picks a table and then searches only that table. The tables are filled
 * once, when the class is initialised, and are only read afterwards. The constants serve as the
 * shared keys, so a new message needs a constant and an entry in each written-out table.
 */
using Extension;

namespace Framework;

/// <summary>
/// The boot texts, which must show before the scripts and their language table exist. Keys are
/// the simplified-Chinese source texts; each language has its own table of the same keys.
/// </summary>
public static class UITextUtils
{
    /// <summary>
    /// These constants are private, so callers pass the same text themselves, and it must match
    /// character for character, dots and commas included. Rewording one here changes the key in all
    /// tables at once, and a caller still passing the old wording gets it back untranslated.
    /// </summary>
    const string Extracting = "正在解压游戏资源...不需要消耗流量";
    const string LoadFailed = "游戏资源加载失败...";
    const string Extracted = "游戏资源解压完成";
    const string Downloading = "正在下载游戏资源...";
    const string Checking = "正在检测游戏版本...";
    const string DownloadFailed = "游戏资源下载失败...";
    const string Starting = "正在启动游戏...";
    /// <summary>
    /// The lookup returns the placeholders unfilled, so a translation must keep {0}, {1} and {2}
    /// for whoever formats it.
    /// </summary>
    const string DownloadProgress = "本次下载 {0}/{1} ({2})";
    const string UpdateNotes = "版本更新内容";
    const string FirstStart = "首次进入游戏需要初始化游戏资源,此过程不需要消耗流量";
    const string SystemHint = "系统提示";
    const string Cancel = "取消";
    const string Confirm = "确认";
    const string Quit = "退出游戏";

    /// <summary>
    /// Serves unknown languages and also supplies the key set for ZhCn. The indexer form lets a
    /// repeated key silently replace the earlier entry instead of throwing.
    /// </summary>
    static readonly Dictionary<string, string> En = new()
    {
        [Extracting] = "Extracting the files...Doesn't consume network traffic.",
        [LoadFailed] = "Failed to load the game...",
        [Extracted] = "Extract the files successfully",
        [Downloading] = "Downloading files...",
        [Checking] = "Checking for update...",
        [DownloadFailed] = "Failed to download the files...",
        [Starting] = "Starting...",
        [DownloadProgress] = "Download {0}/{1} ({2})",
        [UpdateNotes] = "Version update content",
        [FirstStart] = "First time entering game need to initialize game resources, this process doesn\u2019t need data",
        [SystemHint] = "System Hint",
        [Cancel] = "Cancel",
        [Confirm] = "Confirm",
        [Quit] = "Quit",
    };

    static readonly Dictionary<string, string> Id = new()
    {
        [Extracting] = "Lagi dekompresi file game...Nggak makan data kok",
        [LoadFailed] = "Gagal loading file game nih...",
        [Extracted] = "Selesai dekompresi file game",
        [Downloading] = "Lagi download file game ya...",
        [Checking] = "Lagi periksa versi game...",
        [DownloadFailed] = "Gagal download file game...",
        [Starting] = "Lagi memulai game...",
        [DownloadProgress] = "Download {0}/{1} ({2})",
        [UpdateNotes] = "Konten pembaruan versi",
        [FirstStart] = "Pertama kali masuk game perlu inisialisasi resources game, proses ini tidak perlu data",
        [SystemHint] = "Tips Sistem",
        [Cancel] = "Batal",
        [Confirm] = "Yakin",
        [Quit] = "Keluar",
    };

    static readonly Dictionary<string, string> Th = new()
    {
        [Extracting] = "กำลังแตกไฟล์ ...ไม่ใช้ข้อมูลเครือข่าย.",
        [LoadFailed] = "โหลดเกมล้มเหลว...",
        [Extracted] = "แตกไฟล์สำเร็จ",
        [Downloading] = "กำลังโหลดแตกไฟล์ ...",
        [Checking] = "กำลังตรวจหาการอัปเดต...",
        [DownloadFailed] = "ดาวน์โหลดไฟล์ล้มเหลว...",
        [Starting] = "เริ่มเกม...",
        [DownloadProgress] = "Download {0}/{1} ({2})",
        [UpdateNotes] = "Version update content",
        [FirstStart] = "First time entering game need to initialize game resources, this process doesn\u2019t need data",
        [SystemHint] = "System Hint",
        [Cancel] = "Cancel",
        [Confirm] = "Confirm",
        [Quit] = "ออกจากเกม",
    };

    static readonly Dictionary<string, string> ZhTw = new()
    {
        [Extracting] = "正在解壓遊戲資源...不需要消耗流量",
        [LoadFailed] = "遊戲資源加載失敗...",
        [Extracted] = "遊戲資源解壓完成",
        [Downloading] = "正在下載遊戲資源...",
        [Checking] = "正在檢測遊戲版本...",
        [DownloadFailed] = "遊戲資源下載失敗...",
        [Starting] = "正在啓動遊戲...",
        [DownloadProgress] = "本次下载 {0}/{1} ({2})",
        [UpdateNotes] = "版本更新内容",
        [FirstStart] = FirstStart,
        [SystemHint] = SystemHint,
        [Cancel] = Cancel,
        [Confirm] = Confirm,
        [Quit] = "退出遊戲",
    };

    /// <summary>
    /// Maps each key to itself, as the keys are already simplified Chinese. Static fields
    /// initialise in textual order, so this must stay below En, which would otherwise still be null
    /// here.
    /// </summary>
    static readonly Dictionary<string, string> ZhCn = En.Keys.ToDictionary(k => k, k => k);

    /// <summary>The text for <paramref name="str"/> in the device's language; <paramref name="str"/> itself when no table has it.</summary>
    public static string Get(string str) => Get(str, XDevice.GetLanguageName());

    /// <summary>The text for <paramref name="str"/> in <paramref name="language"/>; any unknown language reads English.</summary>
    public static string Get(string str, string? language)
    {
        // The match is exact and case-sensitive: "zh_tw" picks ZhTw, while "zh_TW" or null falls
        // to En.
        var table = language switch
        {
            "id" => Id,
            "th" => Th,
            "zh_tw" => ZhTw,
            "zh_cn" => ZhCn,
            _ => En,
        };
        // Null is tested first because a dictionary lookup throws on a null key; it yields "". A
        // key missing from the chosen table is not retried in English: with "id", "取消" gives
        // "Batal", but an unlisted "abc" comes back as "abc".
        return str is not null && table.TryGetValue(str, out var text) ? text : str ?? "";
    }
}
