namespace Felt.Pack;

/// <summary>A content problem the packer stops on; the message names the files involved.</summary>
public sealed class PackException(string message) : Exception(message);
