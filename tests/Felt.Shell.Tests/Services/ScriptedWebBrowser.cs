/*
 * Stands in for a browser engine without loading or drawing anything. Opening a page creates a
 * ScriptedPage, which notes the commands it gets as text in Calls. In the other direction the test
 * queues events with Report, and the web view collects them through TryTakeEvent.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Felt.Engine;

namespace Felt.Shell.Tests.Services;

/// <summary>A browser engine whose page writes down what it is told and reports what the test says, for the web view's own rules.</summary>
internal sealed class ScriptedWebBrowser : IWebBrowser
{
    /// <summary>
    /// Holds the page opened last; Opened tells whether there were earlier ones.
    /// </summary>
    public ScriptedPage? Page { get; private set; }

    public int Opened { get; private set; }

    public IWebPage OpenPage(int width, int height)
    {
        Opened++;
        Page = new ScriptedPage(width, height);
        return Page;
    }

    internal sealed class ScriptedPage(int width, int height) : IWebPage
    {
        /// <summary>
        /// A concurrent queue lets one thread report while another takes, and events come out in
        /// the order they were reported.
        /// </summary>
        readonly ConcurrentQueue<WebPageEvent> _events = new();

        public List<string> Calls { get; } = [];

        public int Width { get; private set; } = width;

        public int Height { get; private set; } = height;

        /// <summary>
        /// Stays at zero, in keeping with CopyFrame returning false: this page never has a picture
        /// to offer.
        /// </summary>
        public int FrameCount => 0;

        public void Report(WebPageEventKind kind, string text) => _events.Enqueue(new WebPageEvent(kind, text));

        public void AddMessageScheme(string scheme) => Calls.Add("scheme " + scheme);

        public void Navigate(string url) => Calls.Add("navigate " + url);

        public void GoBack() => Calls.Add("back");

        public void GoForward() => Calls.Add("forward");

        public void Reload() => Calls.Add("reload");

        public void Blank() => Calls.Add("blank");

        /// <summary>
        /// Leaves no entry in Calls; a test reads the new size from Width and Height.
        /// </summary>
        public void Resize(int width, int height) => (Width, Height) = (width, height);

        public void SendPointer(WebPointerAction action, Vector2 position) => Calls.Add(action + " " + position.X + "," + position.Y);

        /// <summary>
        /// Only the vertical part of the movement is written down.
        /// </summary>
        public void SendWheel(Vector2 position, Vector2 delta) => Calls.Add("wheel " + delta.Y);

        public void SendKey(string key) => Calls.Add("key " + key);

        public void SendText(string text) => Calls.Add("text " + text);

        public void ClearBrowsingData() => Calls.Add("clear");

        public bool TryTakeEvent(out WebPageEvent report) => _events.TryDequeue(out report);

        public bool CopyFrame(Texture target) => false;

        public void Dispose() => Calls.Add("dispose");
    }
}
