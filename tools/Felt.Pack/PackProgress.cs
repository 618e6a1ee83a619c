namespace Felt.Pack;

/// <summary>Receives the packer's steps; the command line shows them as progress bars.</summary>
public interface IPackProgress
{
    /// <summary>Starts a step of <paramref name="total"/> units; the returned action advances it by one.</summary>
    Action Begin(string step, int total);
}

/// <summary>Reports nothing (tests, piped output).</summary>
public sealed class SilentProgress : IPackProgress
{
    public static readonly SilentProgress Instance = new();

    public Action Begin(string step, int total) => static () => { };
}
