using System.Numerics;
using Felt.Engine;

/// <summary>Makes a child from its template the first time the child is asked for.</summary>
public sealed class UICustomTemplate : Component
{
    public Template? template;
    public bool isActiveAtInstantiate = true;
    SceneObject? _target;

    /// <summary>The instance, made on first read; null (logged) without a template.</summary>
    public SceneObject? target
    {
        get
        {
            if (_target.Alive())
                return _target;
            if (template is null)
            {
                Extension.XDebug.LogError("UICustomTemplate on " + Name + ": no template to make the target from");
                return null;
            }
            _target = SceneObject.Instantiate(template, Transform);
            _target.Transform.LocalRotation = Quaternion.Identity;
            _target.Transform.LocalScale = Vector3.One;
            _target.Transform.LocalPosition = Vector3.Zero;
            _target.SetActiveLocally(isActiveAtInstantiate);
            return _target;
        }
    }

    protected override void OnDestroy()
    {
        if (_target.Alive())
            SceneObject.Destroy(_target);
        _target = null;
        template = null;
    }
}
