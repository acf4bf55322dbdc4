/*
 * Builds a copy of a template from a plan made beforehand, instead of reading its JSON again.
 * CreatePlanned walks the plan from parent to children, makes objects and components, and queues
 * each component in _planned. SetPlannedFields then fills the queued components, once everything a
 * field may refer to exists. Problems met in either pass go to Fail, and ThrowIfFailed runs only
 * after both.
 */
using System.Reflection;
using Duzidi.Platform.Core;

namespace Duzidi.Platform.Content;

/// <summary>Copies of templates built from their <see cref="TemplatePlan"/>, in the same two passes as from scene data.</summary>
internal sealed partial class SceneBuilder
{
    private readonly List<PlannedComponent> _planned = new();
    /// <summary>
    /// Set from the plan at the start of each build; when false, CreatePlanned registers no names
    /// or ids.
    /// </summary>
    private bool _planIds;

    /// <summary>A template's plan read with this builder's content (shared values are converted here, once).</summary>
    public TemplatePlan MakePlan(Template template) => TemplatePlan.Make(_content, template, this);

    public SceneObject BuildPlanned(Scene scene, TemplatePlan plan, Transform? parent)
    {
        _planIds = plan.NeedsIds;
        var made = CreatePlanned(scene, plan.Root, parent);
        SetPlannedFields();
        ThrowIfFailed();
        return made;
    }

    /// <summary>
    /// A null in the plan means the template did not give that value, so what the object has
    /// already, from its creation or its nested template, stays. False or 0 is a given value and is
    /// applied.
    /// </summary>
    private SceneObject CreatePlanned(Scene scene, TemplatePlan.ObjectPlan plan, Transform? parent)
    {
        SceneObject obj;
        if (plan.Nested != null)
        {
            obj = plan.Nested.Build(_content, scene, parent);
            if (plan.Name != null)
            {
                obj.Name = plan.Name;
            }
        }
        else
        {
            obj = scene.CreateObject(plan.Name!, parent);
        }

        if (_planIds)
        {
            // Comes after the nested template's name has been replaced, so the object is
            // registered under its final name.
            _ids.AddName(obj);
            if (plan.Id != null)
            {
                _ids.AddObject(plan.Id, obj);
            }
        }

        if (plan.Tag != null)
        {
            obj.Tag = plan.Tag;
        }

        if (plan.Layer is { } layer)
        {
            obj.Layer = layer;
        }

        if (plan.IsStatic is { } isStatic)
        {
            obj.IsStatic = isStatic;
        }

        if (plan.Position is { } position)
        {
            obj.Transform.LocalPosition = position;
        }

        if (plan.Rotation is { } rotation)
        {
            obj.Transform.LocalRotation = rotation;
        }

        if (plan.Scale is { } scale)
        {
            obj.Transform.LocalScale = scale;
        }

        if (plan.Active is { } active)
        {
            obj.SetActive(active);
        }

        obj.ReserveComponents(plan.Components.Length);
        foreach (var cp in plan.Components)
        {
            // A component that could not be made is left out with its id and fields, while the
            // rest of the tree is still built.
            if (Add(obj, cp) is not { } c)
            {
                continue;
            }

            if (cp.Id != null && _planIds)
            {
                _ids.AddComponent(cp.Id, c);
            }

            if (cp.Enabled is { } enabled)
            {
                c.Enabled = enabled;
            }

            _planned.Add(new PlannedComponent(c, cp));
        }

        // A nested template may have brought children of its own: with 2 there and 3 in the plan,
        // room is made for 5.
        obj.Transform.SizeChildList(obj.Transform.ChildCount + plan.Children.Length);
        foreach (var child in plan.Children)
        {
            CreatePlanned(scene, child, obj.Transform);
        }

        return obj;
    }

    private Component? Add(SceneObject obj, TemplatePlan.ComponentPlan cp)
    {
        try
        {
            return obj.AddComponent(cp.Info);
        }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException)
        {
            Fail(cp.Where, $"cannot be created: {(ex.InnerException ?? ex).Message}");
            return null;
        }
    }

    private void SetPlannedFields()
    {
        foreach (var (component, plan) in _planned)
        {
            var where = plan.Where;
            foreach (var field in plan.Fields)
            {
                where.Field = field.Member.Name;
                try
                {
                    if (field.Shared)
                    {
                        // A shared value was converted when the plan was made, so copies of the
                        // template receive the same instance; other fields are read from their
                        // JSON again for each copy.
                        field.Member.Set(component, field.Value);
                    }
                    else
                    {
                        field.Member.Read(this, component, field.Data, where);
                    }
                }
                catch (Exception ex) when (FieldError(ex) is { } message)
                {
                    Fail(where, message);
                }
            }
        }

        // Without this, the next build with this builder would set these components' fields again.
        _planned.Clear();
    }

    private readonly record struct PlannedComponent(Component Component, TemplatePlan.ComponentPlan Plan);
}
