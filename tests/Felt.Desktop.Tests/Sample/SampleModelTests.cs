namespace Felt.Desktop.Tests.Sample;

/// <summary>
/// The sample game's scripts that decide nothing on screen — the protocol's proto3 defaults and
/// the table model — run headless by felt script against the game's own protocol file.
/// </summary>
public sealed class SampleModelTests : IDisposable
{
    readonly TempFolder _temp = new("felt-sample-model-");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task Decoded_messages_read_their_defaults_and_the_model_follows_a_hand()
    {
        var demo = Path.Combine(Repository.Root, "content", "demo");
        var descriptor = Path.Combine(_temp.Path, "game.pb");
        ExternalTool.Run("protoc", ["--include_imports", "-I", Path.Combine(demo, "proto"), "-o", descriptor, Path.Combine(demo, "proto", "game.proto")]);
        var script = Path.Combine(Repository.Root, "tests", "Felt.Desktop.Tests", "Sample", "sample_model.lua");
        var run = await FeltProcess.RunAsync(["script", script, "--data-dir", Path.Combine(_temp.Path, "data"), Path.Combine(demo, "lua"), descriptor]);
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("sample model: ok", run.Output, StringComparison.Ordinal);
    }
}
