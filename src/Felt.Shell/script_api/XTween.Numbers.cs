/*
 * Passes number-roll requests from scripts to the object's UILbNumAnim, which does the animating;
 * an object without that component is left alone, with no error.
 */
using Felt.Engine;

namespace Extension;

// Rolling numbers on labels.
public static partial class XTween
{
    public static void PlayNumberAnim(SceneObject obj, long targetNum, float duration) =>
        Need(obj, nameof(PlayNumberAnim)).GetComponent<UILbNumAnim>()?.Play(targetNum, duration);

    /// <summary>
    /// The caller gives the starting number here; the shorter overload leaves it to the component.
    /// </summary>
    public static void PlayNumberAnim(SceneObject obj, long nowNum, long targetNum, float duration) =>
        Need(obj, nameof(PlayNumberAnim)).GetComponent<UILbNumAnim>()?.Play(nowNum, targetNum, duration);

    public static void ResetNumberAnim(SceneObject obj) => Need(obj, nameof(ResetNumberAnim)).GetComponent<UILbNumAnim>()?.Reset();
}
