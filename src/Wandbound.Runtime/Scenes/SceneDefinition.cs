/*
 * Turns the YAML text of a scene or prefab into definitions from which game objects can be built,
 * with format checks done at read time. LoadCached and Parse start a Parser that walks the nodes
 * into ObjectDef trees; a placed prefab is read by a nested Parser that shares one dictionary of
 * finished prefabs. Field values become resolver functions: plain values are parsed at once, while
 * object paths, assets and event bindings are looked up when a build calls the resolver with a
 * ResolveContext. Definitions hold no engine, so a cached one can serve several builds and
 * engines, and must stay unchanged after parsing.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Wandbound.Runtime;

/// <summary>Faults of scene and prefab files, which name the file without its folder.</summary>
internal static class SceneFault
{
    public static ContentException At(string file, YamlNode? node, string message) =>
        At(file, node == null ? 0 : (int)node.Start.Line, message);

    public static ContentException At(string file, int line, string message) =>
        new(Path.GetFileName(file), line, message);
}

/// <summary>Everything a resolver of a field value may need while a scene's objects are built.</summary>
internal sealed class ResolveContext(Engine engine, string file, Dictionary<string, GameObject> objects, ILookup<GameObject, Component>? building = null)
{
    /// <summary>The components of an object, including those of the scene being built that have not joined it yet.</summary>
    public IEnumerable<Component> ComponentsOf(GameObject obj) =>
        building == null ? obj.Components : obj.Components.Concat(building[obj]);

    public Engine Engine { get; } = engine;

    public string File { get; } = file;

    /// <summary>
    /// Slashes at both ends are normalised first, so "Root/Door" and "/Root/Door/" both look up
    /// "/Root/Door". Objects of the scene being built win over those already in the engine. A
    /// resolver from a prefab passes its own file as inFile, because its line number would be
    /// meaningless next to the scene's file name.
    /// </summary>
    public GameObject ResolveObject(string path, int line, string? inFile = null)
    {
        var key = "/" + path.Trim('/');
        if (objects.TryGetValue(key, out var obj))
        {
            return obj;
        }

        return Engine.FindByPathIncludingInactive(key) ?? throw SceneFault.At(inFile ?? File, line, $"no object at path '{path}'");
    }
}

/// <summary>The checked content of a scene file, ready to be built any number of times.</summary>
internal sealed class SceneDefinition
{
    /// <summary>
    /// Shared by all engines and keyed by full path. It is concurrent because SceneManager calls
    /// LoadCached from worker tasks as well as from the frame; two threads may parse the same file
    /// at once, and the later result then replaces the earlier.
    /// </summary>
    private static readonly ConcurrentDictionary<string, (DateTime Stamp, SceneDefinition Definition)> Cache = new();

    /// <summary>
    /// The keys ParseObject accepts. A new key needs a case in its switch too, or it would be
    /// accepted and have no effect; "prefab" has none because it is handled before the loop.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children", "prefab"];

    private SceneDefinition(string file, List<ObjectDef> roots)
    {
        File = file;
        Roots = roots;
    }

    public string File { get; }

    public List<ObjectDef> Roots { get; }

    /// <summary>Reads a scene file, reusing an earlier read of the same unchanged file.</summary>
    public static SceneDefinition LoadCached(string path, ComponentRegistry registry, string prefabDirectory)
    {
        var full = Path.GetFullPath(path);
        // The time is taken before the text is read. If the file is written in between, the entry
        // carries the older time and the next call reads the file again. A missing file does not
        // throw here but at ReadAllText below.
        var stamp = System.IO.File.GetLastWriteTimeUtc(full);
        if (Cache.TryGetValue(full, out var hit) && hit.Stamp == stamp)
        {
            return hit.Definition;
        }

        var definition = Parse(System.IO.File.ReadAllText(full), full, registry, prefabDirectory);
        // Reached only when parsing succeeded, so a faulty file is parsed again, and reports its
        // fault again, on the next call.
        Cache[full] = (stamp, definition);
        return definition;
    }

    /// <summary>
    /// Accepts the top-level keys "objects" and "scene"; the value of "scene" is not read. A
    /// mapping without "objects" gives a scene with no roots. The file name is used for messages,
    /// and the text comes from the caller.
    /// </summary>
    public static SceneDefinition Parse(string text, string file, ComponentRegistry registry, string prefabDirectory)
    {
        var root = ReadRoot(text, file);
        var parser = new Parser(file, registry, prefabDirectory, depth: 0, []);
        if (root is not YamlMappingNode map)
        {
            throw SceneFault.At(file, root, "expected a mapping with the key 'objects'");
        }

        var roots = new List<ObjectDef>();
        foreach (var (k, v) in map.Children)
        {
            var key = (k as YamlScalarNode)?.Value;
            if (key == "objects")
            {
                if (v is not YamlSequenceNode seq)
                {
                    throw SceneFault.At(file, v, "'objects' must be a list of objects");
                }

                foreach (var item in seq)
                {
                    roots.Add(parser.ParseObject(item));
                }
            }
            else if (key != "scene")
            {
                throw SceneFault.At(file, k, $"unknown key '{key}'; expected 'objects'");
            }
        }

        // Clones of a prefab share their child definitions, so a few small files can stand for a
        // huge scene: a prefab placing ten of the next, five levels deep, already passes 100,000
        // objects. The total is therefore checked before anything is built.
        var objects = 0L;
        foreach (var r in roots)
        {
            // Passes on what is left of the budget so that the walk stops early. With 49,999
            // objects counted, a root with three childless children gets a limit of 1 and returns
            // 2, which makes 50,001 and triggers the fault.
            objects += r.CountObjects(MaxObjects - objects);
            if (objects > MaxObjects)
            {
                throw SceneFault.At(file, r.Line, $"the scene would build more than {MaxObjects} objects (aliases or prefabs repeated too often)");
            }
        }

        return new SceneDefinition(file, roots);
    }

    /// <summary>The most objects one scene file may build, its prefabs' included; the shipped scenes build a few hundred.</summary>
    public const int MaxObjects = 50_000;

    /// <summary>Reads a prefab file as a scene would use it.</summary>
    internal static void ParsePrefab(string name, ComponentRegistry registry, string prefabDirectory)
    {
        var path = Path.Combine(prefabDirectory, name + ".yaml");
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read failure becomes a ContentException because CheckPrefab catches no other kind.
            throw SceneFault.At(path, 0, $"cannot be read: {e.Message}");
        }

        // Depth 1 is the depth a prefab has when a scene places it directly, so the nesting limit
        // falls at the same point here. The result is dropped; what matters is whether parsing
        // throws.
        new Parser(path, registry, prefabDirectory, depth: 1, []).ParseObject(ReadRoot(text, path));
    }

    internal static YamlNode ReadRoot(string text, string file)
    {
        return SafeYaml.Load(text, Path.GetFileName(file)) ?? throw SceneFault.At(file, 1, "the file is empty");
    }

    // Prefabs read once per scene file, however often it places them.
    private sealed class Parser(string file, ComponentRegistry registry, string prefabDirectory, int depth, Dictionary<string, ObjectDef> prefabs)
    {
        /// <summary>
        /// Builds one object and, by recursion, its children. Used for scene roots, children and
        /// the root of a prefab file alike, so a prefab follows the same rules, including the need
        /// for a name.
        /// </summary>
        public ObjectDef ParseObject(YamlNode node)
        {
            if (node is not YamlMappingNode map)
            {
                throw SceneFault.At(file, node, "expected an object (a mapping with 'name')");
            }

            ObjectDef def;
            // The prefab is looked up before the other keys are read, wherever it stands in the
            // mapping. It supplies the starting values, and the keys written beside it then
            // override them.
            if (Find(map, "prefab") is { } prefabNode)
            {
                // LoadPrefab hands out the shared definition; without the clone, this placement's
                // changes would leak into later placements of the same prefab.
                def = LoadPrefab(Scalar(prefabNode, "prefab name"), prefabNode).Clone();
            }
            else
            {
                def = new ObjectDef();
            }

            // Replaces the line copied from the prefab, so the fault about too many objects points
            // at the placement in the scene file.
            def.Line = (int)node.Start.Line;
            foreach (var (k, v) in map.Children)
            {
                var key = Scalar(k, "a key");
                if (!ObjectKeys.Contains(key))
                {
                    throw SceneFault.At(file, k, $"unknown object key '{key}'; expected one of {string.Join(", ", ObjectKeys)}");
                }

                switch (key)
                {
                    case "name":
                        def.Name = Scalar(v, "a name");
                        break;
                    case "tag":
                        def.Tag = Scalar(v, "a tag");
                        break;
                    case "active":
                        def.Active = (bool)ParseConst(v, typeof(bool))!;
                        break;
                    case "position":
                        def.Position = (Vector3)ParseConst(v, typeof(Vector3))!;
                        break;
                    case "rotation":
                        def.Rotation = (Quaternion)ParseConst(v, typeof(Quaternion))!;
                        break;
                    case "scale":
                        // A single number scales evenly: "scale: 2" gives (2, 2, 2), while a list
                        // must have three numbers.
                        def.Scale = v is YamlScalarNode ? new Vector3((float)ParseConst(v, typeof(float))!) : (Vector3)ParseConst(v, typeof(Vector3))!;
                        break;
                    case "components":
                        foreach (var c in Seq(v, "a list of components"))
                        {
                            // Adds to the components that came from the prefab instead of
                            // replacing them; children below work the same way.
                            def.Components.Add(ParseComponent(c));
                        }

                        break;
                    case "children":
                        foreach (var c in Seq(v, "a list of objects"))
                        {
                            def.Children.Add(ParseObject(c));
                        }

                        break;
                }
            }

            // Checked after the keys, so a name inherited from the prefab is enough.
            if (string.IsNullOrEmpty(def.Name))
            {
                throw SceneFault.At(file, node, "an object needs a 'name'");
            }

            return def;
        }

        private ObjectDef LoadPrefab(string name, YamlNode at)
        {
            // Also what ends a prefab that contains itself, since a prefab enters the dictionary
            // only once it is fully parsed. A scene parses at depth 0 and each nested file one
            // deeper, so nine prefab files may nest and the ninth may place no further one.
            if (depth > 8)
            {
                throw SceneFault.At(file, at, "prefabs nest too deeply");
            }

            // The name becomes part of a path below, so separators and ".." are refused before the
            // disk is touched.
            if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            {
                throw SceneFault.At(file, at, $"'{name}' is not a prefab name");
            }

            if (prefabs.TryGetValue(name, out var known))
            {
                return known;
            }

            var path = Path.Combine(prefabDirectory, name + ".yaml");
            if (!System.IO.File.Exists(path))
            {
                throw SceneFault.At(file, at, $"no prefab '{name}' (expected {path})");
            }

            string text;
            try
            {
                text = System.IO.File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file can vanish or be locked after the Exists check. The fault is placed at
                // the line that asks for the prefab, since no line of the prefab was read.
                throw SceneFault.At(file, at, $"prefab '{name}' cannot be read: {e.Message}");
            }

            // The nested parser gets the prefab's own path, so faults inside it name that file,
            // and the same dictionary, so prefabs it reads are known to the whole scene.
            var def = new Parser(path, registry, prefabDirectory, depth + 1, prefabs).ParseObject(ReadRoot(text, path));
            prefabs[name] = def;
            return def;
        }

        /// <summary>
        /// Resolves the component type and its members by reflection while parsing, so a misspelt
        /// type or field is reported before any object exists. Fields keep the order in which they
        /// are written.
        /// </summary>
        private ComponentDef ParseComponent(YamlNode node)
        {
            if (node is not YamlMappingNode map || Find(map, "type") is not { } typeNode)
            {
                throw SceneFault.At(file, node, "expected a component (a mapping with 'type')");
            }

            var typeName = Scalar(typeNode, "a component type name");
            if (!registry.TryGet(typeName, out var type))
            {
                throw SceneFault.At(file, typeNode, $"unknown component type '{typeName}'");
            }

            // The file is stored with the line because a component from a prefab ends up inside a
            // scene's tree, where the line alone would be ambiguous.
            var def = new ComponentDef(type, (int)node.Start.Line) { File = file };
            foreach (var (k, v) in map.Children)
            {
                var key = Scalar(k, "a field name");
                if (key == "type")
                {
                    continue;
                }

                var member = FindMember(type, key) ?? throw SceneFault.At(file, k, $"{typeName} has no public field '{key}'");
                def.Fields.Add(new FieldDef(member, Convert(v, MemberType(member)), (int)k.Start.Line));
            }

            return def;
        }

        /// <summary>Turns a node into a resolver of a value of <paramref name="type"/>; format faults are thrown now.</summary>
        private Func<ResolveContext, object?> Convert(YamlNode node, Type type)
        {
            // Applies to reference types and nullable value types, strings included: a text field
            // written as null gets null, not the word. For an int or a bool the text goes on to
            // the parser and is refused there.
            if (node is YamlScalarNode { Value: "~" or "null" } && (!type.IsValueType || Nullable.GetUnderlyingType(type) != null))
            {
                return static _ => null;
            }

            if (type == typeof(GameObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            {
                var path = Scalar(node, "an object path");
                var line = (int)node.Start.Line;
                // The lookup waits for the build, when objects written further down the file can
                // be found as well. Path and line are captured now for the fault message.
                return ctx =>
                {
                    var obj = ctx.ResolveObject(path, line, file);
                    if (type == typeof(GameObject))
                    {
                        return obj;
                    }

                    if (type == typeof(Transform))
                    {
                        return obj.Transform;
                    }

                    // The first match wins, with components that have already joined the object
                    // coming before those still being built. A field of a base type accepts a
                    // derived component.
                    return ctx.ComponentsOf(obj).FirstOrDefault(type.IsInstanceOfType)
                        ?? throw SceneFault.At(file, line, $"the object at '{path}' has no {type.Name}");
                };
            }

            if (type == typeof(EventBinding))
            {
                return ConvertBinding(node);
            }

            if (AssetRegistry.IsAssetType(type))
            {
                var name = Scalar(node, $"the name of a {type.Name}");
                var line = (int)node.Start.Line;
                // An empty name means no asset and gives null without asking the registry; any
                // other name that yields nothing is a fault.
                return ctx => name.Length == 0 ? null :
                    ctx.Engine.Assets.Load(type, name) ?? throw SceneFault.At(file, line, $"no {type.Name} named '{name}'");
            }

            if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
            {
                var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                // ToArray runs the conversion of every element now; a lazy query would put off
                // format faults until the build and convert the nodes again each time.
                var items = Seq(node, $"a list of {elementType.Name}").Select(n => Convert(n, elementType)).ToArray();
                return ctx =>
                {
                    // A new list for each call, so objects built from the same definition do not
                    // share one collection. Arrays take the same route and are copied at the end.
                    var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
                    foreach (var item in items)
                    {
                        list.Add(item(ctx));
                    }

                    if (!type.IsArray)
                    {
                        return list;
                    }

                    var array = Array.CreateInstance(elementType, list.Count);
                    list.CopyTo(array, 0);
                    return array;
                };
            }

            if (IsConstType(type))
            {
                // Parsed once, so a bad value fails while reading; the resolver ignores its
                // context and returns this value for each build.
                var value = ParseConst(node, type);
                return _ => value;
            }

            // A plain class is written as a nested mapping. It needs a public constructor without
            // parameters, and members that are not mentioned keep what that constructor gave them.
            if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null && node is YamlMappingNode map)
            {
                var fields = new List<(MemberInfo Member, Func<ResolveContext, object?> Value)>();
                foreach (var (k, v) in map.Children)
                {
                    var key = Scalar(k, "a field name");
                    var member = FindMember(type, key) ?? throw SceneFault.At(file, k, $"{type.Name} has no public field '{key}'");
                    fields.Add((member, Convert(v, MemberType(member))));
                }

                return ctx =>
                {
                    var instance = Activator.CreateInstance(type)!;
                    foreach (var (member, value) in fields)
                    {
                        SetMember(instance, member, value(ctx));
                    }

                    return instance;
                };
            }

            throw SceneFault.At(file, node, $"a value of type {type.Name} cannot be written in a scene file");
        }

        /// <summary>
        /// The syntax is checked now, the target and its method at build time. A target beginning
        /// with "/" is an object path; anything else is the name of an asset object.
        /// </summary>
        private Func<ResolveContext, object?> ConvertBinding(YamlNode node)
        {
            var (target, method, argument) = BindingSyntax.Read(Path.GetFileName(file), node, "a binding", allowPaths: true);
            var line = (int)node.Start.Line;
            return ctx =>
            {
                var binding = new EventBinding { Target = target, Method = method, Argument = argument };
                if (!target.StartsWith('/'))
                {
                    if (!ctx.Engine.Assets.TryGetAsset(target, out var asset))
                    {
                        throw SceneFault.At(file, line, $"no standalone asset object named '{target}'");
                    }

                    // Checking the method during the build makes a misspelt name fail the load
                    // instead of surfacing when the event is raised.
                    if (Messaging.Candidates(asset.GetType(), method).Length == 0)
                    {
                        throw SceneFault.At(file, line, $"'{target}' has no method '{method}'");
                    }

                    binding.TargetAsset = asset;
                    return binding;
                }

                var obj = ctx.ResolveObject(target, line, file);
                // One component with a matching method is enough. ComponentsOf is used so that
                // components of the scene under construction count too.
                if (!ctx.ComponentsOf(obj).Any(c => Messaging.Candidates(c.GetType(), method).Length > 0))
                {
                    throw SceneFault.At(file, line, $"no component of '{target}' has a method '{method}'");
                }

                binding.TargetObject = obj;
                return binding;
            };
        }

        /// <summary>
        /// Reads a value that needs no engine. The invariant culture makes "1.5" mean the same on a
        /// machine that writes decimals with a comma. Types with several numbers come back here for
        /// each float, through Floats.
        /// </summary>
        private object? ParseConst(YamlNode node, Type type)
        {
            var inv = CultureInfo.InvariantCulture;
            try
            {
                if (type == typeof(string))
                {
                    return Scalar(node, "a text");
                }

                if (type == typeof(bool))
                {
                    return Scalar(node, "true or false") switch
                    {
                        "true" or "True" or "yes" => true,
                        "false" or "False" or "no" => false,
                        var s => throw SceneFault.At(file, node, $"expected true or false, found '{s}'"),
                    };
                }

                if (type == typeof(int))
                {
                    return int.Parse(Scalar(node, "an integer"), NumberStyles.Integer, inv);
                }

                if (type == typeof(long))
                {
                    return long.Parse(Scalar(node, "an integer"), NumberStyles.Integer, inv);
                }

                if (type == typeof(float))
                {
                    var f = float.Parse(Scalar(node, "a number"), NumberStyles.Float, inv);
                    // Parsing accepts "NaN" and turns a number too large for the type, such as
                    // 1e99 for a float, into infinity without an exception, so both are refused
                    // here.
                    return float.IsFinite(f) ? f : throw SceneFault.At(file, node, $"expected a finite number, found '{(node as YamlScalarNode)?.Value}'");
                }

                if (type == typeof(double))
                {
                    var d = double.Parse(Scalar(node, "a number"), NumberStyles.Float, inv);
                    return double.IsFinite(d) ? d : throw SceneFault.At(file, node, $"expected a finite number, found '{(node as YamlScalarNode)?.Value}'");
                }

                if (type.IsEnum)
                {
                    var s = Scalar(node, $"a {type.Name}");
                    // Exact case is tried first, so names that differ only in case stay distinct;
                    // the second attempt then forgives case.
                    return Enum.TryParse(type, s, ignoreCase: false, out var e) || Enum.TryParse(type, s, ignoreCase: true, out e)
                        ? e
                        : throw SceneFault.At(file, node, $"'{s}' is not a {type.Name}; expected one of {string.Join(", ", Enum.GetNames(type))}");
                }

                if (type == typeof(Vector2))
                {
                    var f = Floats(node, 2, 2);
                    return new Vector2(f[0], f[1]);
                }

                if (type == typeof(Vector3))
                {
                    var f = Floats(node, 3, 3);
                    return new Vector3(f[0], f[1], f[2]);
                }

                if (type == typeof(Vector4))
                {
                    var f = Floats(node, 4, 4);
                    return new Vector4(f[0], f[1], f[2], f[3]);
                }

                if (type == typeof(Quaternion))
                {
                    // Rotations are written as three Euler angles in degrees, not as the four
                    // parts of a quaternion.
                    var f = Floats(node, 3, 3);
                    return MathUtil.FromEulerDegrees(new Vector3(f[0], f[1], f[2]));
                }

                if (type == typeof(Color))
                {
                    // A colour is either hex text or a list of three or four numbers; with three,
                    // alpha is 1.
                    if (node is YamlScalarNode s)
                    {
                        return Color.TryParse(s.Value ?? "", out var c) ? c : throw SceneFault.At(file, node, $"'{s.Value}' is not a colour; expected #RRGGBB or #RRGGBBAA");
                    }

                    var f = Floats(node, 3, 4);
                    return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
                }
            }
            catch (FormatException)
            {
                throw SceneFault.At(file, node, $"expected {Describe(type)}, found '{(node as YamlScalarNode)?.Value}'");
            }
            catch (OverflowException)
            {
                // Reached by whole numbers: 3000000000 is too large for an int field but fits a
                // long.
                throw SceneFault.At(file, node, $"expected {Describe(type)}, found a value out of range");
            }

            // Primitive types without a branch above, such as byte or short, pass IsConstType and
            // end here.
            throw SceneFault.At(file, node, $"unsupported value type {type.Name}");
        }

        /// <summary>
        /// Checks the count before reading, then parses each item as a float, so a bad item is
        /// reported at its own line rather than at the list's.
        /// </summary>
        private float[] Floats(YamlNode node, int min, int max)
        {
            var items = Seq(node, $"a list of {min} numbers");
            if (items.Count < min || items.Count > max)
            {
                throw SceneFault.At(file, node, min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
            }

            return items.Select(i => (float)ParseConst(i, typeof(float))!).ToArray();
        }

        /// <summary>
        /// A scalar without a value reads as empty text, not null; callers that need content check
        /// for that themselves.
        /// </summary>
        private string Scalar(YamlNode node, string what) =>
            node is YamlScalarNode s ? s.Value ?? "" : throw SceneFault.At(file, node, $"expected {what}");

        private List<YamlNode> Seq(YamlNode node, string what) =>
            node is YamlSequenceNode s ? s.Children.ToList() : throw SceneFault.At(file, node, $"expected {what}");

        private static YamlNode? Find(YamlMappingNode map, string key)
        {
            foreach (var (k, v) in map.Children)
            {
                if (k is YamlScalarNode s && s.Value == key)
                {
                    return v;
                }
            }

            return null;
        }

        /// <summary>
        /// Types other than these three count as "a number", which also suits vectors, because
        /// their items are parsed as floats.
        /// </summary>
        private static string Describe(Type t) => t == typeof(int) || t == typeof(long) ? "an integer" : t == typeof(bool) ? "true or false" : "a number";
    }

    internal static bool IsConstType(Type type) =>
        type.IsPrimitive || type == typeof(string) || type.IsEnum || type == typeof(Vector2) || type == typeof(Vector3) ||
        type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color);

    /// <summary>
    /// Finds a public instance member that can be written: read-only fields and properties without
    /// a public setter are treated as missing. Returns null when nothing fits, and the callers turn
    /// that into a fault with a line.
    /// </summary>
    internal static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        MemberInfo? Lookup(string n, StringComparison cmp) =>
            type.GetFields(flags).FirstOrDefault(f => string.Equals(f.Name, n, cmp) && !f.IsInitOnly) as MemberInfo
            ?? type.GetProperties(flags).FirstOrDefault(p => string.Equals(p.Name, n, cmp) && p.CanWrite && p.SetMethod!.IsPublic);
        // Exact case is tried over fields and properties before case is ignored. The key "speed"
        // thus finds a property Speed, unless a member named exactly "speed" exists.
        return Lookup(name, StringComparison.Ordinal) ?? Lookup(name, StringComparison.OrdinalIgnoreCase);
    }

    internal static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// Expects a member from FindMember, which returns fields and properties only, and a value that
    /// fits MemberType.
    /// </summary>
    internal static void SetMember(object instance, MemberInfo m, object? value)
    {
        if (m is FieldInfo f)
        {
            f.SetValue(instance, value);
        }
        else
        {
            ((PropertyInfo)m).SetValue(instance, value);
        }
    }
}

/// <summary>
/// One object as written, with its prefab's values merged in. The initial values here apply when
/// neither the object nor its prefab sets the key.
/// </summary>
internal sealed class ObjectDef
{
    public string Name { get; set; } = "";

    public string Tag { get; set; } = "Untagged";

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>
    /// The setter exists for Clone, which must swap the list copied by reference; parsing only adds
    /// to it.
    /// </summary>
    public List<ComponentDef> Components { get; private set; } = [];

    public List<ObjectDef> Children { get; private set; } = [];

    public int Line { get; set; }

    /// <summary>Objects this one builds with its children, counted no further than just past <paramref name="limit"/>.</summary>
    public long CountObjects(long limit)
    {
        long count = 1;
        foreach (var child in Children)
        {
            if (count > limit)
            {
                break;
            }

            // The check above keeps the remaining limit from going below zero. Even at zero the
            // child returns at least 1, which takes the count past the limit and ends the loop.
            count += child.CountObjects(limit - count);
        }

        return count;
    }

    /// <summary>A copy whose lists can be extended without touching the prefab's definition.</summary>
    public ObjectDef Clone()
    {
        // MemberwiseClone copies the simple values but would leave both lists shared, hence the
        // new ones. The entries inside them remain shared with the prefab, so they must not be
        // changed through a copy.
        var copy = (ObjectDef)MemberwiseClone();
        copy.Components = [.. Components];
        copy.Children = [.. Children];
        return copy;
    }
}

internal sealed class ComponentDef(Type type, int line)
{
    /// <summary>The file the component is written in: the scene's, or a prefab's.</summary>
    public string File { get; init; } = "";

    public Type Type { get; } = type;

    public int Line { get; } = line;

    public List<FieldDef> Fields { get; } = [];
}

/// <summary>
/// Value is called once the objects it may refer to can be resolved, and its result is meant for
/// SetMember. Line is that of the key, in the file named by the owning ComponentDef.
/// </summary>
internal sealed record FieldDef(MemberInfo Member, Func<ResolveContext, object?> Value, int Line);
