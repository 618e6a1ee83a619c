/*
 * Supplies fixed multilingual sample strings for tests that need text in several scripts, with no
 * logic of its own.
 */
namespace Felt.UI.Tests;

/// <summary>The boot screen's texts in its five languages: a real mix of Latin, Indonesian, Thai and both Chinese scripts.</summary>
static class BootTexts
{
    /// <summary>
    /// The first 35 entries come in groups of five, one per language in a fixed order; later groups
    /// are shorter, so an index cannot be turned into a language over the whole array. {0}, {1} and
    /// {2} are left as literal text, since nothing here formats them. Only the reference is
    /// readonly: a test that wrote to an element would change it for the others.
    /// </summary>
    public static readonly string[] All =
    [
        "正在解压游戏资源...不需要消耗流量", "Extracting the files...Doesn't consume network traffic.", "Lagi dekompresi file game...Nggak makan data kok", "กำลังแตกไฟล์ ...ไม่ใช้ข้อมูลเครือข่าย.", "正在解壓遊戲資源...不需要消耗流量",
        "游戏资源加载失败...", "Failed to load the game...", "Gagal loading file game nih...", "โหลดเกมล้มเหลว...", "遊戲資源加載失敗...",
        "游戏资源解压完成", "Extract the files successfully", "Selesai dekompresi file game", "แตกไฟล์สำเร็จ", "遊戲資源解壓完成",
        "正在下载游戏资源...", "Downloading files...", "Lagi download file game ya...", "กำลังโหลดแตกไฟล์ ...", "正在下載遊戲資源...",
        "正在检测游戏版本...", "Checking for update...", "Lagi periksa versi game...", "กำลังตรวจหาการอัปเดต...", "正在檢測遊戲版本...",
        "游戏资源下载失败...", "Failed to download the files...", "Gagal download file game...", "ดาวน์โหลดไฟล์ล้มเหลว...", "遊戲資源下載失敗...",
        "正在启动游戏...", "Starting...", "Lagi memulai game...", "เริ่มเกม...", "正在啓動遊戲...",
        "本次下载 {0}/{1} ({2})", "Download {0}/{1} ({2})",
        "版本更新内容", "Version update content", "Konten pembaruan versi",
        "首次进入游戏需要初始化游戏资源,此过程不需要消耗流量", "First time entering game need to initialize game resources, this process doesn’t need data",
        "Pertama kali masuk game perlu inisialisasi resources game, proses ini tidak perlu data",
        "系统提示", "System Hint", "Tips Sistem", "取消", "Cancel", "Batal", "确认", "Confirm", "Yakin",
    ];
}
