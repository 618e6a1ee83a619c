using Felt.Engine;

namespace Extension;

// The grid mask over a panel, cell by cell from scripts; objects without one are left alone.
public static partial class XUtils
{
    public static void SetCustomTextureMask(SceneObject obj, int row, int column, bool isShow) =>
        obj.GetComponent<UITextureMask>()?.UpdateMaskTexture(row, column, isShow);

    public static void ResetCustomTextureMask(SceneObject obj) => obj.GetComponent<UITextureMask>()?.Reset();
}
