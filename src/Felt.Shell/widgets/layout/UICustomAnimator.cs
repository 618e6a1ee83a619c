using Felt.Engine;

/// <summary>
/// Plays named animator states on an effect that it makes from its template on first use and
/// keeps under its own object; <see cref="Reset"/> plays "idle".
/// </summary>
public sealed class UICustomAnimator : Component
{
    public Template? effect;
    SceneObject? _effect;
    Animator? _animator;

    /// <summary>The effect made from the template, once made.</summary>
    public SceneObject? Instance => _effect;

    public void Play(string animation)
    {
        if (!_effect.Alive())
        {
            if (effect is null)
            {
                Extension.XDebug.LogError("UICustomAnimator on " + Name + ": no effect template; \"" + animation + "\" not played");
                return;
            }
            _effect = SceneObject.Instantiate(effect, Transform);
            _effect.Transform.LocalScale = System.Numerics.Vector3.One;
            _effect.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            _effect.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            _animator = _effect.GetComponent<Animator>() ?? _effect.FindComponentBelow<Animator>(true);
        }
        _animator?.Play(animation);
    }

    public void Reset()
    {
        if (_animator.Alive())
            _animator!.Play("idle");
    }

    protected override void OnDestroy()
    {
        if (_effect.Alive())
            SceneObject.Destroy(_effect);
        _effect = null;
        _animator = null;
        effect = null;
    }
}
