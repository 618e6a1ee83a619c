namespace Felt.Engine;

/// <summary>Points of the frame where layers above the engine hook their per-frame work.</summary>
public enum FrameStep
{
    /// <summary>After input is polled, before the fixed steps.</summary>
    Input,

    /// <summary>After the updates, routines and invokes (the tween library advances here).</summary>
    AfterUpdate,

    /// <summary>After the late updates, before drawing (widgets build their draw batches here).</summary>
    BeforeDraw,

    /// <summary>Right after the frame is drawn and shown, before the end-of-frame routines.</summary>
    AfterDraw,

    /// <summary>After drawing and end-of-frame routines, before destroyed objects are torn down.</summary>
    EndOfFrame,
}
