namespace Felt.UI.Tests.Window;

/// <summary>The tests that open a window in this process: the window library allows one window per process, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowTestCollection
{
    public const string Name = "Window";
}
