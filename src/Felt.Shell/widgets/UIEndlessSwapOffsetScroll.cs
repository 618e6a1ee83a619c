using System.Numerics;
using Felt.UI;

/// <summary>
/// A reel drawn on a curved surface: as an item travels, its sprite's corner offsets and its
/// sideways position are blended between those the two slots around it had at creation, so the
/// items bend and shift like symbols on a drum.
/// </summary>
public class UIEndlessSwapOffsetScroll : UIEndlessSwapScroll
{
    public const int VERTS_COUNT = 4;

    /// <summary>The sprite on each item, by wrap index (null for an item without one).</summary>
    public readonly List<SpriteBase?> mSprites = [];

    /// <summary>Slot heights in the reel parent's space, top to bottom.</summary>
    public float[] ySpacing = [];

    public float[] xPos = [];

    public Vector2[,] vertsOffset = new Vector2[0, VERTS_COUNT];

    public Vector3 tempPos;

    protected override void OnCreate()
    {
        base.OnCreate();
        var reel = Transform.LocalPosition;
        mSprites.Clear();
        ySpacing = new float[childCount];
        xPos = new float[childCount];
        vertsOffset = new Vector2[childCount, VERTS_COUNT];
        for (var k = 0; k < childCount; k++)
        {
            var item = mChildren[k];
            var sprite = item.GetComponent<SpriteBase>();
            mSprites.Add(sprite);
            ySpacing[k] = item.LocalPosition.Y + reel.Y;
            xPos[k] = item.LocalPosition.X;
            for (var v = 0; v < VERTS_COUNT; v++)
                vertsOffset[k, v] = sprite?.GetCornerShift(v) ?? Vector2.Zero;
        }
    }

    protected override void Move()
    {
        base.Move();
        var reelY = Transform.LocalPosition.Y;
        for (var k = 0; k < childCount; k++)
        {
            var item = mChildren[k];
            var y = item.LocalPosition.Y + reelY;
            var i = 0;
            while (i + 1 < childCount && !(y > ySpacing[i + 1]))
                i++;
            if (i + 1 >= childCount)
                continue;
            var t = (y - ySpacing[i + 1]) / rowSpacing;
            if (mSprites[k] is { } sprite)
            {
                var clamped = Math.Clamp(t, 0f, 1f);
                for (var v = 0; v < VERTS_COUNT; v++)
                {
                    var from = vertsOffset[i + 1, v];
                    var to = vertsOffset[i, v];
                    if (from != to)
                        sprite.SetCornerOffset(v, Vector2.Lerp(from, to, clamped));
                }
            }
            if (xPos[i] == xPos[i + 1])
                continue;
            // Not clamped: above the top slot an item keeps moving sideways along the same line.
            tempPos = new Vector3(t * (xPos[i] - xPos[i + 1]) + xPos[i + 1], item.LocalPosition.Y, 0);
            item.LocalPosition = tempPos;
        }
    }
}
