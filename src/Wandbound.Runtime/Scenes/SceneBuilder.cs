/*
 * Turns a parsed definition into live objects in passes, because a field may refer to an object
 * that comes later in the file. Create first walks each root depth-first, filling a path index and
 * a list of components paired with their definitions. Build then resolves and sets the fields,
 * collects broken content names, and adds the components to the engine last. A field that cannot
 * be resolved or set throws and ends the build, while a broken content name is only reported.
 */
namespace Wandbound.Runtime;

/// <summary>Creates the objects of a scene definition; either all of them or, on a fault, none.</summary>
internal static class SceneBuilder
{
    /// <summary>
    /// Builds the objects. Broken names of <see cref="IContentReferences"/> components go to
    /// <paramref name="referenceFaults"/> when given, else to the log as errors.
    /// </summary>
    public static List<GameObject> Build(Engine engine, SceneDefinition definition, Scene scene, List<string>? referenceFaults = null)
    {
        var byPath = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        var pending = new List<(Component Component, ComponentDef Def)>();
        var roots = new List<GameObject>();
        foreach (var def in definition.Roots)
        {
            roots.Add(Create(engine, def, scene, null, "", byPath, pending));
        }

        // Must follow the loop above: ToLookup takes a snapshot, so components created later would
        // be missing from it.
        var ctx = new ResolveContext(engine, definition.File, byPath, pending.ToLookup(static p => p.Component.GameObject, static p => p.Component));
        foreach (var (component, def) in pending)
        {
            foreach (var field in def.Fields)
            {
                object? value;
                try
                {
                    value = field.Value(ctx);
                }
                catch (ContentException)
                {
                    // Already carries its file and line, so it passes unchanged; the handler below
                    // adds them to plain conversion errors.
                    throw;
                }
                catch (Exception e) when (e is ArgumentException or InvalidCastException or FormatException)
                {
                    throw SceneFault.At(FileOf(def, definition), field.Line, $"{def.Type.Name}.{field.Member.Name}: {e.Message}");
                }

                try
                {
                    SceneDefinition.SetMember(component, field.Member, value);
                }
                catch (Exception e) when (e is ArgumentException or System.Reflection.TargetInvocationException)
                {
                    // Reflection wraps what a setter throws, so the inner message is the one that
                    // tells the cause.
                    throw SceneFault.At(FileOf(def, definition), field.Line, $"{def.Type.Name}.{field.Member.Name} cannot take that value: {(e.InnerException ?? e).Message}");
                }
            }
        }

        // A pass of its own because a check may read several fields together, as Renderer does
        // with Shape and Part.
        foreach (var (component, def) in pending)
        {
            if (component is not IContentReferences references)
            {
                continue;
            }

            foreach (var (field, problem) in references.BrokenReferences())
            {
                // A name left at its default has no field entry, so the component's own line is
                // given: a Renderer that sets no Material still reports a missing 'default'.
                var line = def.Fields.FirstOrDefault(f => string.Equals(f.Member.Name, field, StringComparison.OrdinalIgnoreCase))?.Line ?? def.Line;
                var fault = $"{Path.GetFileName(FileOf(def, definition))}:{line}: {def.Type.Name}.{field}: {problem}";
                if (referenceFaults != null)
                {
                    referenceFaults.Add(fault);
                }
                else
                {
                    engine.Logger.Error(fault);
                }
            }
        }

        // Components join the engine only once every field is set: a refused scene leaves nothing behind.
        foreach (var (component, _) in pending)
        {
            // Parents come before their children here, in definition order, since Create filled
            // the list that way.
            engine.AddComponent(component.GameObject, component, runHooks: false);
        }

        return roots;
    }

    private static string FileOf(ComponentDef def, SceneDefinition definition) => def.File.Length > 0 ? def.File : definition.File;

    private static GameObject Create(
        Engine engine,
        ObjectDef def,
        Scene scene,
        Transform? parent,
        string parentPath,
        Dictionary<string, GameObject> byPath,
        List<(Component, ComponentDef)> pending)
    {
        var obj = new GameObject(engine, def.Name, scene, introduce: false) { Tag = def.Tag };
        obj.SetActiveSelfSilently(def.Active);
        obj.Transform.SetParentInternal(parent);
        obj.Transform.LocalPosition = def.Position;
        obj.Transform.LocalRotation = def.Rotation;
        obj.Transform.LocalScale = def.Scale;
        var path = parentPath + "/" + def.Name;
        // Root 'A' with child 'B' gives '/A' and '/A/B'. When siblings share a name, the first
        // keeps the path; the second is still created but cannot be found by it.
        byPath.TryAdd(path, obj);
        foreach (var cdef in def.Components)
        {
            var component = (Component)Activator.CreateInstance(cdef.Type)!;
            // Attached before it is listed, since Build groups components by their GameObject.
            component.Attach(obj);
            pending.Add((component, cdef));
        }

        foreach (var child in def.Children)
        {
            Create(engine, child, scene, obj.Transform, path, byPath, pending);
        }

        return obj;
    }
}
