/*
 * Checks animator assets and the components that drive them, adding what it finds to the shared
 * ContentCheckRun. CheckAnimators loads the YAML files under Animations through AnimatorAt, which
 * caches each result, and a file that loads has its sprite names looked up in the content.
 * CheckAnimation works on one scene object at a time: it validates the Animators there, then
 * compares the parameters its components declare by attribute with those in the controllers they
 * would reach. It reads the controllers from the Animators themselves, not from the cache, so the
 * two checks can run in either order.
 */
using System.Reflection;
using Assets.Scripts.Content;
using Storyleaf.Engine.Animation;
using Storyleaf.Engine.Content;
using Storyleaf.Engine.Scenes;

namespace Storyleaf.Tools;

/// <summary>
/// Every animator asset loads and shows pictures that exist; every Animator in a scene is valid,
/// and declares the triggers and flags its components fire.
/// </summary>
internal sealed class AnimatorChecks
{
    private readonly ContentCheckRun run;
    private readonly Dictionary<string, AnimatorController?> animators = new(StringComparer.Ordinal);

    public AnimatorChecks(ContentCheckRun run) => this.run = run;

    /// <summary>
    /// Null means the file is missing or could not be loaded. That answer is cached too, so asking
    /// again for a broken path neither repeats its problem nor counts the file twice.
    /// </summary>
    public AnimatorController? AnimatorAt(string contentPath)
    {
        if (!animators.TryGetValue(contentPath, out var controller))
        {
            controller = LoadAnimator(contentPath);
        }

        return controller;
    }

    private AnimatorController? LoadAnimator(string contentPath)
    {
        AnimatorController? controller = null;
        var located = Resources.Locate(contentPath);
        // A path that leads to no file gives null without reporting a problem here.
        if (located != null)
        {
            // Counted before parsing, so a file that fails to load still counts as read.
            run.Files++;
            try
            {
                controller = AnimatorController.Load(File.ReadAllText(located), contentPath);
                CheckAnimatorSprites(controller);
            }
            catch (ContentLoadException e)
            {
                run.Problem(ContentCheckRun.Relative(e.File), e.Line, e.Problem);
            }
        }

        animators[contentPath] = controller;
        return controller;
    }

    private void CheckAnimatorSprites(AnimatorController controller)
    {
        var file = ContentCheckRun.Relative(controller.FileName);
        foreach (var clip in controller.Clips)
        {
            // Sprite tracks hold names as strings; OfType passes over tracks with other key
            // values.
            foreach (var track in clip.Tracks.OfType<AnimationTrack<string>>().Where(t => t.Property == AnimatedProperty.Sprite))
            {
                foreach (var key in track.Keys.Where(k => Resources.LocateImage(k.Value) == null))
                {
                    run.Problem(file, key.Line, $"clip '{clip.Name}' shows the sprite '{key.Value}', which is not in the content folder");
                }
            }
        }
    }

    public void CheckAnimators()
    {
        foreach (var contentPath in ContentCheckRun.ContentFiles("Animations"))
        {
            // The result is dropped: the call is made for the problems that loading reports, which
            // also covers assets no scene uses.
            AnimatorAt(contentPath);
        }
    }

    public void CheckAnimation(SceneObject sceneObject, string file, SceneLines lines)
    {
        foreach (var animator in sceneObject.GetComponents<Animator>().Where(a => a.controller != null))
        {
            foreach (var problem in animator.Validate())
            {
                // The problem is placed in the file Validate names, and the scene's file and line
                // go into the text, so both ends can be found.
                run.Problem(ContentCheckRun.Relative(problem.File), problem.Line, $"{problem.Problem} The object is '{sceneObject.Path}' ({file}:{lines.LineOf(sceneObject, typeof(Animator))}).");
            }
        }

        foreach (var component in sceneObject.Components)
        {
            var type = component.GetType();
            // With true, attributes inherited from base classes count as well.
            var declared = type.GetCustomAttributes<AnimatorParametersAttribute>(true).ToList();
            if (declared.Count == 0)
            {
                continue;
            }

            var line = lines.LineOf(sceneObject, type);
            var triggers = declared.SelectMany(d => d.Triggers).Distinct().ToList();
            var bools = declared.SelectMany(d => d.Bools).Distinct().ToList();
            // Null fields drop out, and two fields holding the same Animator give one target, so
            // its problems are not reported twice.
            var targets = SceneReferenceChecks.BindableFields(type)
                .Where(f => f.FieldType == typeof(Animator))
                .Select(f => f.GetValue(component) as Animator)
                .OfType<Animator>()
                .Distinct()
                .ToList();
            // The object's own Animator stands in only when no field supplies one; a single filled
            // field is enough to leave it unchecked here.
            if (targets.Count == 0 && sceneObject.GetComponent<Animator>() is { } own)
            {
                targets.Add(own);
            }

            if (targets.Count == 0)
            {
                // One problem lists all the names: trigger Open and flag Lit give "'Open', 'Lit'".
                var names = string.Join(", ", triggers.Concat(bools).Select(n => "'" + n + "'"));
                run.Problem(file, line, $"{type.Name} fires {names}, but '{sceneObject.Path}' has no Animator");
                continue;
            }

            foreach (var target in targets)
            {
                if (target.controller is not { } controller)
                {
                    run.Problem(file, line, $"{type.Name} fires animator parameters, but the Animator of '{target.SceneObject.Path}' has no controller");
                    continue;
                }

                var controllerFile = ContentCheckRun.Relative(controller.FileName);
                // Each name is paired with the kind it is fired as. A name declared both as
                // trigger and as flag is checked twice, and the pair that differs from the
                // controller's type is reported.
                foreach (var (name, wanted) in triggers.Select(t => (t, AnimatorParameterType.Trigger)).Concat(bools.Select(b => (b, AnimatorParameterType.Bool))))
                {
                    var kind = wanted == AnimatorParameterType.Trigger ? "trigger" : "flag";
                    var parameter = controller.FindParameter(name);
                    if (parameter == null)
                    {
                        run.Problem(file, line, $"{type.Name} fires the {kind} '{name}', which {controllerFile} does not declare");
                    }
                    else if (parameter.Type != wanted)
                    {
                        run.Problem(file, line, $"{type.Name} fires the {kind} '{name}', but {controllerFile}:{parameter.Line} declares it as a {(parameter.Type == AnimatorParameterType.Trigger ? "trigger" : "bool")}");
                    }
                }
            }
        }
    }
}
