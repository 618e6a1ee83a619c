using Felt.Engine;

namespace Framework;

/// <summary>
/// The start screen's backdrop: the start backdrop with its effects until the scripts announce
/// that the lobby was entered, then the lobby backdrop, and back when they leave it.
/// </summary>
public sealed class StartView : View, IMessage
{
    SceneObject? goBackground;
    SceneObject? goBackLobby;
    SceneObject? goEffects;

    protected override void OnStart()
    {
        goBackground = Transform.Find("Background")?.SceneObject;
        goBackLobby = Transform.Find("Backlobby")?.SceneObject;
        goEffects = Transform.Find("EffectsView")?.SceneObject;
    }

    public void OnMessage(IEventData<string> data)
    {
        switch (data.eventKey)
        {
            case EventName.Enter_Lobby:
                SetView(true);
                break;
            case EventName.Exit_Lobby:
                SetView(false);
                break;
        }
    }

    /// <summary>True shows the lobby backdrop, false the start backdrop with its effects.</summary>
    public void SetView(bool isLogin)
    {
        SetShown(goBackground, !isLogin);
        SetShown(goBackLobby, isLogin);
        SetShown(goEffects, !isLogin);
    }

    /// <summary>Kept for the scripts that call it; the start screen has no such view.</summary>
    public void SetGirlView(bool isShow)
    {
    }

    static void SetShown(SceneObject? go, bool shown)
    {
        if (go.Alive())
            go!.SetActiveLocally(shown);
    }
}
