using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Extension;
using Felt.Engine;
using Felt.UI;
using Framework;

/// <summary>
/// The testers' overlay of debug builds, drawn with the immediate-mode GUI over the game: a fold
/// button that can be dragged, a row of tools (log console, save the log, switch the HTTP host,
/// fetch changed files from the internal hotfix server, close), and the last warning or error
/// with its stack trace. Every log line is captured, from any thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "Host and host are the names testers and scripts know")]
public sealed partial class UIDebugView : GuiClient
{
    public enum Host
    {
        Local = 0,
        Online = 1,
    }

    const float ButtonHeight = 40;
    const int ShownLimit = 15000;
    const int ShownKeep = 100;

    static UIDebugView? _instance;

    internal bool isShowBtns = true;
    internal Rect unfoldBtnRect = new(600, 0, 40, 40);
    internal Vector2 startMousePos;
    internal bool dragAble;
    internal float dragDistance;
    internal bool isOpenLog;
    internal StringBuilder sb = new();
    internal string? errLog;
    internal float maxHeight;
    internal float maxScroll;
    internal Vector2 logScroll;
    internal GuiStyle style = new(20, true, Color.White, Color.Clear);
    internal Color color = new(0, 0, 0, 0.3f);
    internal Host host;
    internal string hostUrl = "";
    internal string? hotfixTip;
    internal bool isHotfix;
    internal bool isCloseBtns;

    // Every line since the start, for the saved file; the console shows only the cut-down sb.
    readonly StringBuilder _allLines = new();
    readonly object _gate = new();
    Action<LogEntry>? _listener;
    int _logVersion;
    int _shownVersion = -1;
    // Lines logged since the console last took them in (any thread adds, the main thread swaps),
    // or a cut that makes it start over from sb.
    List<string> _arrived = [];
    List<string> _taking = [];
    bool _cutSinceShown;
    // The console line by line, each laid out once: a new line costs its own layout, and a frame
    // draws only the lines in view.
    readonly List<string> _lines = [];
    readonly List<float> _lineTops = [];
    float _linesHeight;

    /// <summary>Base address of the internal hotfix server.</summary>
    public static string HOTFIX_URL => DebugEndpoints.HotfixUrl;

    /// <summary>The overlay, or null when none is open.</summary>
    public static UIDebugView? Instance => _instance.Alive() ? _instance : null;

    /// <summary>Makes the overlay when there is none yet; returns it.</summary>
    public static UIDebugView Create()
    {
        if (_instance.Alive())
            return _instance!;
        GuiFontText.Install();
        var holder = new SceneObject("_debug");
        holder.KeepAcrossScenes();
        _instance = holder.AddComponent<UIDebugView>();
        return _instance;
    }

    protected override void OnCreate()
    {
        // Listening from creation on, not from the first frame: lines logged in between are kept too.
        _listener = entry => LogHandler(entry.Message, entry.Level is LogLevel.Warning or LogLevel.Error ? CallerTrace() : "", entry.Level);
        Log.AddListener(_listener);
        GuiOrder = int.MaxValue;
    }

    protected override void OnStart()
    {
        isOpenLog = false;
        maxHeight = Screen.Height * 0.5f;
        hostUrl = HostPartOf(AppConfig.HttpUrl);
        host = DebugEndpoints.InTestDomain(hostUrl) ? Host.Local : Host.Online;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_listener is not null)
            Log.RemoveListener(_listener);
        if (_instance == this)
            _instance = null;
    }

    /// <summary>Takes one log line: into the console, the saved log, and the banner when it is not a plain line.</summary>
    public void LogHandler(string condition, string stackTrace, LogLevel type)
    {
        lock (_gate)
        {
            sb.Append(condition).Append('\n');
            _arrived.Add(condition);
            // Past the limit the console keeps only the last characters, so it never grows slow.
            while (sb.Length > ShownLimit)
            {
                sb.Remove(0, sb.Length - ShownKeep);
                _cutSinceShown = true;
                // The console starts over from sb: what waited is in there (a closed console never takes lines in).
                _arrived.Clear();
            }
            _allLines.Append(condition).Append('\n');
            if (type is not (LogLevel.Debug or LogLevel.Info))
                errLog = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", condition, stackTrace);
            _logVersion++;
        }
    }

    /// <summary>Every line captured so far, as the saved file holds it.</summary>
    public string AllLines()
    {
        lock (_gate)
            return _allLines.ToString();
    }

    /// <summary>The console's text: the captured log after its cut.</summary>
    public string ShownLog
    {
        get
        {
            lock (_gate)
                return sb.ToString();
        }
    }

    /// <summary>
    /// Takes in lines that arrived since the last pass (on the main thread, since lines may come
    /// from any): each is measured once; near the bottom the console follows the end.
    /// </summary>
    void SyncShown()
    {
        string? restart = null;
        lock (_gate)
        {
            if (_shownVersion == _logVersion)
                return;
            _shownVersion = _logVersion;
            if (_cutSinceShown)
            {
                restart = sb.ToString();
                _cutSinceShown = false;
                _arrived.Clear();
            }
            else
            {
                (_arrived, _taking) = (_taking, _arrived);
            }
        }
        // Lines arrive in bursts between passes: whether the console was near the bottom before
        // them decides, as it would have line by line.
        var following = maxScroll - logScroll.Y < 50;
        if (restart is not null)
        {
            _lines.Clear();
            _lineTops.Clear();
            _linesHeight = 0;
            var parts = restart.Split('\n');
            for (var i = 0; i < parts.Length - 1; i++)
                AddLine(parts[i]);
        }
        else
        {
            foreach (var line in _taking)
                AddLine(line);
            _taking.Clear();
        }
        maxScroll = _linesHeight - maxHeight;
        if (following || maxScroll - logScroll.Y < 50)
            logScroll.Y = maxScroll;
    }

    void AddLine(string line)
    {
        _lines.Add(line);
        _lineTops.Add(_linesHeight);
        // An empty line still takes a line's height.
        _linesHeight += ImmediateGui.Text?.Measure(line.Length == 0 ? " " : line, style.FontSize, ConsoleTextWidth).Y ?? 0;
    }

    /// <summary>Draws the lines that reach into the scrolled view, in content coordinates.</summary>
    void DrawLinesInView()
    {
        var top = logScroll.Y;
        var bottom = top + maxHeight;
        // The first line whose bottom is below the view's top.
        int lo = 0, hi = _lines.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (LineBottom(mid) <= top)
                lo = mid + 1;
            else
                hi = mid;
        }
        for (var i = lo; i < _lines.Count && _lineTops[i] < bottom; i++)
            ImmediateGui.Label(new Rect(0, _lineTops[i], ConsoleTextWidth, LineBottom(i) - _lineTops[i]), _lines[i], style);
    }

    float LineBottom(int i) => i + 1 < _lineTops.Count ? _lineTops[i + 1] : _linesHeight;

    static float ConsoleTextWidth => Screen.Width - 30;

    static string CallerTrace()
    {
        // Leave out the log's own frames: the trace starts where the warning was written.
        var trace = new StackTrace(4, true).ToString();
        return trace.TrimEnd();
    }

    /// <summary>"127.0.0.1:7710" of "http://127.0.0.1:7710/api.php": what lies between the scheme and the last "/".</summary>
    internal static string HostPartOf(string url)
    {
        var start = url.IndexOf("://", StringComparison.Ordinal);
        var rest = start < 0 ? url : url[(start + 3)..];
        var slash = rest.LastIndexOf('/');
        return slash < 0 ? rest : rest[..slash];
    }

    /// <summary>Where the console or the banner was last placed, in screen pixels from the top left.</summary>
    internal Rect ConsoleArea { get; private set; }

    protected override void OnGui(GuiEvent current)
    {
        DragFoldButton(current);
        if (isCloseBtns)
            return;
        SyncShown();

        var width = 40 + (isShowBtns ? (isHotfix ? 840 : 620) : (errLog is not null || isOpenLog ? 252 : 0) + (isHotfix ? 400 : 0));
        unfoldBtnRect = unfoldBtnRect with
        {
            X = Math.Clamp(unfoldBtnRect.X, 0, MathF.Max(0, Screen.Width - width)),
            Y = Math.Clamp(unfoldBtnRect.Y, 0, MathF.Max(0, Screen.Height - ButtonHeight)),
        };
        if (ImmediateGui.Button(unfoldBtnRect, ""))
            isShowBtns = !isShowBtns;

        var row = new GuiLayout(unfoldBtnRect.X + unfoldBtnRect.Width + 3, unfoldBtnRect.Y, 6);
        var withLog = errLog is not null || isOpenLog;
        if (isShowBtns || withLog)
        {
            if (ImmediateGui.Button(row.Next(180, ButtonHeight), "DebugLog"))
            {
                lock (_gate)
                    errLog = null;
                isOpenLog = !isOpenLog;
            }
            if (ImmediateGui.Button(row.Next(62, ButtonHeight), "SaveLog"))
                SaveLog();
        }
        if (isShowBtns && ImmediateGui.Button(row.Next(180, ButtonHeight), host == Host.Local ? "Local" : "Online"))
            SwitchHost();
        if ((isShowBtns || isHotfix) && ImmediateGui.Button(row.Next(isHotfix ? 400 : 180, ButtonHeight), isHotfix ? hotfixTip ?? "" : "Hotfix"))
            StartHotfix();
        if (!isShowBtns && ImmediateGui.Button(row.Next(180, ButtonHeight), "CloseDebug"))
            isCloseBtns = true;

        // Low on the screen the console opens above the button row, ending where the row starts.
        var top = unfoldBtnRect.Y > maxHeight ? unfoldBtnRect.Y - maxHeight : unfoldBtnRect.Y + ButtonHeight;
        var console = ConsoleArea = new Rect(0, top, Screen.Width, maxHeight);
        var banner = errLog;
        if (banner is not null)
        {
            ImmediateGui.TextArea(console, banner, GuiStyle.Area with { FontSize = style.FontSize });
        }
        else if (isOpenLog)
        {
            logScroll = ImmediateGui.BeginScrollView(console, logScroll, maxScroll + maxHeight, 30, color);
            DrawLinesInView();
            ImmediateGui.EndScrollView();
        }
    }

    /// <summary>A press that began on the fold button moves it; a release after real movement is not a press.</summary>
    void DragFoldButton(GuiEvent current)
    {
        switch (current.Kind)
        {
            case GuiEventKind.PointerDown:
                startMousePos = current.Position;
                dragAble = unfoldBtnRect.Contains(current.Position);
                dragDistance = 0;
                break;
            case GuiEventKind.PointerDrag when dragAble:
                var delta = current.Position - startMousePos;
                dragDistance += MathF.Abs(delta.X) + MathF.Abs(delta.Y);
                unfoldBtnRect = unfoldBtnRect with { X = unfoldBtnRect.X + delta.X, Y = unfoldBtnRect.Y + delta.Y };
                startMousePos = current.Position;
                break;
            case GuiEventKind.PointerUp when dragAble:
                dragAble = false;
                if (dragDistance > 1)
                {
                    current.Use();
                    dragDistance = 0;
                }
                break;
        }
    }

    /// <summary>Where "SaveLog" writes.</summary>
    public static string LogFilePath => XUtils.DataPath() + "debug.txt";

    /// <summary>Writes every captured line to "debug.txt" in the data folder (UTF-8, no byte-order mark).</summary>
    public bool SaveLog()
    {
        var path = LogFilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path))
                File.Delete(path);
            File.WriteAllText(path, AllLines(), new UTF8Encoding(false));
            Log.Info("UIDebugView: log saved to " + path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("UIDebugView: cannot save the log to " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Switches the HTTP requests between the live host and the internal test endpoint, on the login screen only.</summary>
    public void SwitchHost()
    {
        if (SceneObject.Find("LoginView") is null)
        {
            Log.Info("UIDebugView: the host switches only while the login screen is showing");
            return;
        }
        string newHost;
        if (host == Host.Online)
        {
            var test = DebugEndpoints.TestHost.Trim().TrimEnd('/');
            if (test.Length == 0)
            {
                Log.Error("UIDebugView: no internal test endpoint is configured (FeltDebugTestHost); the host stays " + hostUrl);
                return;
            }
            host = Host.Local;
            newHost = test;
        }
        else
        {
            host = Host.Online;
            newHost = hostUrl;
        }
        AppConfig.HttpUrl = string.Format(CultureInfo.InvariantCulture, "http://{0}/api.php", newHost);
        AppConfig.EventUrl = string.Format(CultureInfo.InvariantCulture, "http://{0}/report.php", newHost);
        Log.Info("UIDebugView: HTTP requests now go to " + AppConfig.HttpUrl);
        Base.luaMgr?.CallLua("Http.UpdateHttp");
    }

    /// <summary>Starts the download of changed files from the internal hotfix server.</summary>
    public void StartHotfix()
    {
        if (isHotfix || !AppConfig.IsDebug)
            return;
        if (string.IsNullOrWhiteSpace(HOTFIX_URL))
        {
            Log.Error("UIDebugView: no internal hotfix server is configured (FeltDebugHotfixUrl)");
            return;
        }
        isHotfix = true;
        StartRoutine(DownloadHotfix());
    }
}
