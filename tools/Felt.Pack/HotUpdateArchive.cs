using System.Text.Json.Nodes;

namespace Felt.Pack;

/// <summary>What a hot-update host needs to announce an archive: the resource version it brings, its file, size in bytes, SHA-256 and notes.</summary>
public sealed record HotUpdateArchive(int Version, string File, long Size, string Digest, string Notes)
{
    public string ToJson() => new JsonObject
    {
        ["version"] = Version,
        ["file"] = File,
        ["size"] = Size,
        ["digest"] = Digest,
        ["notes"] = Notes,
    }.ToJsonString() + "\n";
}
