using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Felt.Desktop.Tests.Boot;

namespace Felt.Desktop.Tests.Window;

/// <summary>
/// The sample game played as a player would: the real felt against the real felt-server (its
/// bots quick), every step by a click xdotool sends, each step's window saved to the run's
/// picture folder (sample-game/) to be looked at. The scripts' debug log says when the game has
/// reached a step, so the test waits for what happened rather than for a guessed time.
/// </summary>
[Collection(WindowTestCollection.Name)]
public sealed partial class SampleGameTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>, IDisposable
{
    static readonly string Content = Path.Combine(Repository.Root, "content", "demo", "bundles");
    static readonly TemplatePlaces Login = TemplatePlaces.Load(Path.Combine(Content, "LoginView", "LoginView.template"));
    static readonly TemplatePlaces Lobby = TemplatePlaces.Load(Path.Combine(Content, "LobbyView", "LobbyView.template"));
    static readonly TemplatePlaces Table = TemplatePlaces.Load(Path.Combine(Content, "TableView", "TableView.template"));
    static readonly TemplatePlaces Slots = TemplatePlaces.Load(Path.Combine(Content, "SlotView", "SlotView.template"));
    static readonly TemplatePlaces Settings = TemplatePlaces.Load(Path.Combine(Content, "SettingsBox", "SettingsBox.template"));

    readonly VirtualDisplay _display = display;
    readonly TempFolder _temp = new("felt-sample-game-");
    readonly string _shots = ShotFolder.For("sample-game");
    readonly ConcurrentQueue<string> _lines = new();
    readonly List<string> _seen = [];
    string _window = "";

    public void Dispose() => _temp.Dispose();

    [GeneratedRegex(@"tcp://127\.0\.0\.1:(\d+) and \S+, its API on (\S+/api\.php)")]
    private static partial Regex FirstLine();

    [Fact]
    public async Task A_guest_plays_hands_throws_a_prop_chats_spins_the_reels_and_switches_the_language()
    {
        var serverInfo = FeltProcess.StartInfo(["--tcp", "0", "--ws", "0", "--https", "0", "--data", Path.Combine(_temp.Path, "server"), "--fast"], FeltProcess.Server);
        using var server = Process.Start(serverInfo)!;
        Process? felt = null;
        try
        {
            var first = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) ?? "";
            var api = FirstLine().Match(first);
            if (!api.Success)
                Assert.Fail("felt-server did not say where its API is: " + first);
            _ = server.StandardOutput.ReadToEndAsync();

            var info = FeltProcess.StartInfo(["--data-dir", Path.Combine(_temp.Path, "client"), "--debug"]).WithDisplay(_display.Name);
            info.Environment["FELT_HTTP_URL"] = api.Groups[2].Value;
            felt = Process.Start(info)!;
            Collect(felt.StandardOutput);
            Collect(felt.StandardError);
            _window = _display.WaitForWindow(felt);
            Assert.NotEqual("", _window);

            // Guest login: the login screen finds the server, the guest button opens the lobby.
            WaitFor("LoginView: server ready", 60);
            Shot("1-login");
            Click(Login.Point("LoginView/Panel/BtnStart"));
            WaitFor(@"LobbyView: [1-9]\d* rooms", 20);
            Settle();
            Shot("2-lobby");

            // A room: its first row; at the table the buy-in slider offers a seat.
            Click(Lobby.Point("LobbyView/RoomList/Row0/BtnPlay"));
            WaitFor(@"TableView: table \d+, my seat -1", 20);
            Settle();
            Shot("3-table-watching");
            Click(Table.Point("TableView/BuyIn/BtnSit"));
            var seat = Regex.Match(WaitFor(@"TableView: my seat \d", 10), @"\d+$").Value;

            // Hands: a raise chosen with the slider, calls, a fold, an all-in.
            MyTurn();
            Click(Table.Point("TableView/Actions/BtnRaise"));
            var slider = Table.Point("TableView/Actions/RaisePanel/Slider");
            Drag((slider.X - 150, slider.Y), (slider.X - 60, slider.Y));
            Shot("4-raise-slider");
            Click(Table.Point("TableView/Actions/BtnRaise"));
            WaitFor(@"TableView: I (RAISE|ALL_IN)", 10);
            PlayOutTheHand(callWith: "TableView/Actions/BtnCall");

            MyTurn();
            Click(Table.Point("TableView/Actions/BtnFold"));
            WaitFor("TableView: I FOLD", 10);
            WaitFor(@"TableView: hand \d+ ended", 40);

            // A prop at another player (the first seat round the table that holds one), and a chat line.
            var thrown = false;
            foreach (var slot in new[] { 3, 2, 4, 1, 5 })
            {
                Click(Table.Point("TableView/Seats/Seat" + slot + "/Frame"));
                Click(Table.Point("TableView/PropPanel/tomato"));
                if (TryWaitFor("TableView: tomato thrown from seat " + seat + " ", 4) is not null)
                {
                    thrown = true;
                    break;
                }
            }
            Assert.True(thrown, "no prop flew from the player's seat:\n" + string.Join('\n', _seen.TakeLast(30)));
            Thread.Sleep(450);
            Shot("5-prop");
            Click(Table.Point("TableView/BtnChat"));
            Click(Table.Point("TableView/ChatPanel/Phrases/Phrase0"));
            WaitFor("TableView: chat from seat " + seat + ": Good luck!", 10);
            Thread.Sleep(300);
            Shot("6-chat");
            Click(Table.Point("TableView/ChatPanel/BtnClose"));

            // The connection cut under the game: it connects again and the server sends the
            // whole table, the player still in the seat.
            Drain();
            _display.Run("ss", "-K", "dst", "127.0.0.1", "dport", "=", ":" + api.Groups[1].Value);
            WaitFor("Network: the connection is gone", 10);
            WaitFor(@"TableView: table \d+, my seat " + seat + ",", 20);
            Settle();
            Shot("6b-reconnected");

            MyTurn();
            Click(Table.Point("TableView/Actions/BtnAllIn"));
            WaitFor("TableView: I ALL_IN", 10);
            PlayOutTheHand(callWith: "TableView/Actions/BtnCall");
            // The winners' numbers are rolling now; with quick bots the next hand is a second away.
            Thread.Sleep(600);
            Shot("7-after-all-in");
            Assert.Contains(_seen, l => l.Contains("ended at a showdown", StringComparison.Ordinal));
            Assert.Contains(_seen, l => Regex.IsMatch(l, @"my chips (\d+) -> (?!\1\b)\d+"));

            // The slot machine from the lobby.
            Drain();
            Click(Table.Point("TableView/BtnBack"));
            WaitFor("LobbyView: ", 20);
            Click(Lobby.Point("LobbyView/BtnSlots"));
            WaitFor("Create View:SlotView", 10);
            Click(Slots.Point("SlotView/BtnSpin"));
            WaitFor(@"SlotView: reels \d \d \d, win \d+", 20);
            Settle();
            Shot("8-slots");

            // Another language: the lobby comes back in Thai.
            Drain();
            Click(Slots.Point("SlotView/BtnBack"));
            WaitFor("LobbyView: ", 20);
            Click(Lobby.Point("LobbyView/BtnSettings"));
            WaitFor("Create View:SettingsBox", 10);
            Settle();
            Shot("9-settings");
            Drain();
            Click(Settings.Point("SettingsBox/Languages/Lang_th"));
            WaitFor("SettingsBox: language th", 10);
            WaitFor("LobbyView: ", 20);
            Thread.Sleep(300);
            Shot("10-thai-lobby");

            var all = string.Join('\n', _seen);
            Assert.DoesNotContain("[exception]", all, StringComparison.Ordinal);
            Assert.DoesNotContain("[error]", all, StringComparison.Ordinal);
        }
        finally
        {
            if (felt is { HasExited: false })
                felt.Kill();
            if (!server.HasExited)
                server.Kill();
            felt?.Dispose();
        }
    }

    /// <summary>Calls (or checks) at every turn until the hand is over.</summary>
    void PlayOutTheHand(string callWith)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(40))
        {
            var line = WaitFor(@"TableView: (my turn|hand \d+ ended)", 40);
            if (line.Contains("ended", StringComparison.Ordinal))
                return;
            Click(Table.Point(callWith));
        }
        throw new TimeoutException("the hand did not end within 40 s:\n" + string.Join('\n', _seen.TakeLast(30)));
    }

    /// <summary>A view is logged when it is made, a few frames before it is drawn.</summary>
    static void Settle() => Thread.Sleep(400);

    void MyTurn() => WaitFor("TableView: my turn", 60);

    void Collect(StreamReader reader) => _ = Task.Run(async () =>
    {
        while (await reader.ReadLineAsync() is { } line)
            _lines.Enqueue(line);
    });

    /// <summary>The next log line matching <paramref name="pattern"/>, waiting up to <paramref name="seconds"/>.</summary>
    string WaitFor(string pattern, int seconds)
    {
        if (TryWaitFor(pattern, seconds) is { } line)
            return line;
        Shot("timeout");
        throw new TimeoutException("no line like \"" + pattern + "\" within " + seconds + " s; the last lines:\n" + string.Join('\n', _seen.TakeLast(40)));
    }

    /// <summary>Takes what was logged so far as seen: the next wait looks only at what comes after.</summary>
    void Drain()
    {
        while (_lines.TryDequeue(out var line))
            _seen.Add(line);
    }

    string? TryWaitFor(string pattern, int seconds)
    {
        var regex = new Regex(pattern);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            while (_lines.TryDequeue(out var line))
            {
                _seen.Add(line);
                if (regex.IsMatch(line))
                    return line;
            }
            Thread.Sleep(20);
        }
        return null;
    }

    void Click((int X, int Y) at) => _display.Click(_window, at.X, at.Y, () => Thread.Sleep(120));

    void Drag((int X, int Y) from, (int X, int Y) to)
    {
        _display.MovePointer(_window, from.X, from.Y);
        Thread.Sleep(120);
        _display.Run("xdotool", "mousedown", "1");
        for (var i = 1; i <= 6; i++)
        {
            Thread.Sleep(50);
            _display.MovePointer(_window, from.X + (to.X - from.X) * i / 6, from.Y);
        }
        Thread.Sleep(120);
        _display.Run("xdotool", "mouseup", "1");
        Thread.Sleep(120);
    }

    void Shot(string name) => WindowCapture.Take(_display, _window)?.Save(Path.Combine(_shots, name + ".png"));
}
