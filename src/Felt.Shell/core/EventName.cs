namespace Framework;

/// <summary>The built-in keys of the message bus.</summary>
public static class EventName
{
    /// <summary>Payload: text, progress (0 to 1), intro, content.</summary>
    public const string Update_Message = "update_message";

    /// <summary>Payload: as <see cref="Update_Message"/>.</summary>
    public const string Update_Failed = "update_failed";

    /// <summary>Payload: text (empty), progress (1).</summary>
    public const string Update_Complete = "update_complete";

    /// <summary>Payload: the extraction routine to run once the user agrees.</summary>
    public const string Extract_Confirm = "extract_confirm";

    /// <summary>Payload: the error's message, where it happened ("Version.lua:3", or empty). A script error stopped the boot.</summary>
    public const string Boot_Failed = "boot_failed";

    public const string Enter_Lobby = "enter_lobby";
    public const string Exit_Lobby = "exit_lobby";
    public const string Enter_Selections = "enter_selections";
    public const string Exit_Selections = "exit_selections";
}
