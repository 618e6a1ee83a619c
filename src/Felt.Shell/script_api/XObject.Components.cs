using System.Numerics;
using Felt.Engine;
using Felt.Lua;
using Felt.UI;

namespace Extension;

// Switching components and touch areas; folders.
public static partial class XObject
{
    /// <summary>
    /// Enables or disables the object's first script component: the first one that is not a part
    /// of the engine itself (transform, collider, camera, renderers) nor the holder of its hooks.
    /// Nothing when it has none.
    /// </summary>
    public static void SetEnable(SceneObject obj, bool enable)
    {
        var engine = typeof(Component).Assembly;
        foreach (var c in Need(obj, nameof(SetEnable)).Components)
        {
            if (c.IsAlive && c.GetType().Assembly != engine && c is not ScriptHooks)
            {
                c.Enabled = enable;
                return;
            }
        }
    }

    /// <summary>Enables or disables the object's animator, which stops or resumes its states; nothing when it has none.</summary>
    public static void SetAnimatorEnable(SceneObject obj, bool enable)
    {
        if (Find<Animator>(obj, nameof(SetAnimatorEnable)) is { } animator)
            animator.Enabled = enable;
    }

    /// <summary>Switches the touch area, so the object stops or starts taking clicks; nothing without one.</summary>
    public static void SetButton(SceneObject obj, bool enable)
    {
        if (Find<BoxCollider>(obj, nameof(SetButton)) is { } collider)
            collider.Enabled = enable;
    }

    /// <summary>Switches the press-scale and press-color feedback, each when present.</summary>
    public static void SetButtonClickScaleAndColor(SceneObject obj, bool enable)
    {
        Need(obj, nameof(SetButtonClickScaleAndColor));
        if (obj.GetComponent<PressScale>() is { } scale)
            scale.Enabled = enable;
        if (obj.GetComponent<PressColor>() is { } color)
            color.Enabled = enable;
    }

    /// <summary>Adds a new touch area of <paramref name="size"/>, also when the object has one.</summary>
    public static void AddBoxCollider(SceneObject obj, Vector3 size) => Need(obj, nameof(AddBoxCollider)).AddComponent<BoxCollider>().Size = size;

    /// <summary>Destroys the first touch area; nothing without one.</summary>
    public static void RemoveBoxCollider(SceneObject obj) => Component.Destroy(Find<BoxCollider>(obj, nameof(RemoveBoxCollider)));

    /// <summary>Creates the folder and its missing parents; nothing when it exists.</summary>
    public static void CreateDirectory(string path)
    {
        if (string.IsNullOrEmpty(path))
            throw new LuaArgumentException("XObject.CreateDirectory: the path is empty");
        Directory.CreateDirectory(path);
    }
}
