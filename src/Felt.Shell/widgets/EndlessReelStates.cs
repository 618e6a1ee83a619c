/// <summary>The motion of an endless reel.</summary>
public enum MoveState
{
    Idle = 0,
    Starting = 1,
    Moving = 2,
    Stop = 3,
    Stopping1 = 4,
    Stopping2 = 5,
}

/// <summary>Why an endless reel tells the scripts about an item (the state number they receive).</summary>
public enum UpdateType
{
    Start = 0,
    Exchange = 1,
    Stop = 2,
}
