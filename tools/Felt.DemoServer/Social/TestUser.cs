namespace Felt.DemoServer.Social;

/// <summary>The one account the stand-in providers know, and the friends it has.</summary>
public static class TestUser
{
    public const string Id = "10001";
    public const string Name = "Felt Tester";
    public const string Email = "tester@felt.test";

    /// <summary>Friends who already play (app users) and who do not yet.</summary>
    public static readonly string[] PlayingFriends = ["10002", "10003"];
    public static readonly string[] OtherFriends = ["10004", "10005", "10006"];
}
