using System.Diagnostics;
using System.Text.Json.Nodes;
using Felt.Desktop.Platform;
using Felt.Engine;

namespace Felt.Desktop.Tests.Platform;

/// <summary>
/// The desktop plugin installed headless on a fresh engine, its data folder a temporary one, with
/// a receiver on "AppMain" that keeps every native message it is sent. The engine is one per
/// process, so these run one at a time with the other tests that drive it here.
/// </summary>
[Collection(Window.WindowTestCollection.Name)]
public abstract class PluginTest : IDisposable
{
    protected PluginTest()
    {
        EngineState.ResetAll();
        Data = _temp.Path;
        AppFolders.Persistent = Data;
        var entry = new SceneObject("AppMain");
        Received = entry.AddComponent<MessageLog>().Messages;
        Plugin = DesktopPlugin.Install();
    }

    readonly TempFolder _temp = new("felt-plugin-");

    protected string Data { get; }

    protected DesktopPlugin Plugin { get; }

    protected List<string> Received { get; }

    /// <summary>Runs frames until a message named <paramref name="name"/> arrived; gives its JSON argument.</summary>
    protected JsonObject WaitFor(string name, int seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            FrameLoop.RunFrames(1);
            var found = Received.FindIndex(m => m.StartsWith(name + "#", StringComparison.Ordinal));
            if (found >= 0)
            {
                var message = Received[found];
                Received.RemoveAt(found);
                return JsonNode.Parse(message[(name.Length + 1)..])!.AsObject();
            }
            Thread.Sleep(5);
        }
        throw new TimeoutException("no " + name + " message within " + seconds + " s; got: " + string.Join(" | ", Received));
    }

    /// <summary>Runs frames until <paramref name="done"/> holds.</summary>
    protected static void RunUntil(Func<bool> done, int seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(seconds))
                throw new TimeoutException("the condition did not hold within " + seconds + " s");
            FrameLoop.RunFrames(1);
            Thread.Sleep(5);
        }
    }

    protected object? Call(string method, params object?[] args) => NativeHost.Call(method, args);

    protected object? CallManager(string getter, string method, params object?[] args)
    {
        var management = (INativeObject)Call("_getManagement")!;
        return ((INativeObject)management.Call(getter, [])!).Call(method, args);
    }

    public virtual void Dispose()
    {
        EngineState.ResetAll();
        _temp.Dispose();
        GC.SuppressFinalize(this);
    }

    sealed class MessageLog : Component, INativeMessageReceiver
    {
        public List<string> Messages { get; } = [];

        public bool ReceiveNativeMessage(string method, string text)
        {
            if (method != "NativeCallLua")
                return false;
            Messages.Add(text);
            return true;
        }
    }
}
