namespace Felt.Desktop.Tests.Window;

/// <summary>
/// The tests that open a window in this process, or watch felt's window closely: the window
/// library allows one window per process, so they run one at a time, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowTestCollection
{
    public const string Name = "Window";
}
