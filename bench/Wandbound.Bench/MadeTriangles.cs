using System.Globalization;
using Wandbound.Desktop;
using Wandbound.Runtime;

namespace Wandbound.Bench;

/// <summary>
/// "shapes": the triangles of every place's shapes made by code at a quality level, by shape kind and
/// material (every shown renderer of the place's Base scene, in view or not, once per renderer), heaviest first:
/// where a place's triangles go before anything is culled or merged.
/// </summary>
internal static class MadeTriangles
{
    private static readonly string[] Places = ["Courtyard_Base", "Indoors_Base", "Sumumetsa_Base", "Cave_Base", "Magicisle_Base", "Riimulehto_Base"];

    public static int Run(int level, int rows)
    {
        var slices = Looks.For(level).Slices;
        ComponentRegistry.Shared.RegisterAssembly(typeof(Wandbound.Dialogue.DialogueSystem).Assembly);
        ComponentRegistry.Shared.RegisterAssembly(typeof(Wandbound.Game.GameStateMethods).Assembly);
        Renderer.KnownPart = PeopleShapes.Knows;
        using var scratch = new Engine(new EngineOptions { ContentRoot = ContentLocator.Find() });
        scratch.MakeCurrent();
        foreach (var place in Places)
        {
            var counts = new Dictionary<(Shape Shape, string Material), (int Renderers, int Triangles)>();
            var read = scratch.Scenes.Rehearse(place, roots =>
            {
                // Built without waking, so nothing is active in the hierarchy yet: each object's own flag up the tree says what shows.
                foreach (var r in roots.SelectMany(static root => root.GetComponentsInChildren<Renderer>(includeInactive: true)))
                {
                    if (!MadeShapes.IsMade(r.Shape) || !r.Visible || !Shown(r.Transform))
                    {
                        continue;
                    }

                    var key = (r.Shape, r.Shape == Shape.Figure ? r.Part ?? "" : r.Material);
                    var (n, t) = counts.GetValueOrDefault(key);
                    counts[key] = (n + 1, t + (MadeShapes.For(r, slices).Positions.Length / 3));
                }
            });
            if (!read)
            {
                Console.Error.WriteLine($"shapes: {place} could not be read");
                return 1;
            }

            var total = counts.Values.Sum(static c => c.Triangles);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"shapes: level {level} {place}: {total} triangles in {counts.Values.Sum(static c => c.Renderers)} made shapes"));
            foreach (var ((shape, material), (n, t)) in counts.OrderByDescending(static c => c.Value.Triangles).Take(rows))
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"shapes:   {shape,-10} {material,-16} {t,7} in {n,3} ({t / n} each)"));
            }
        }

        return 0;
    }

    private static bool Shown(Transform? t)
    {
        for (; t != null; t = t.Parent)
        {
            if (!t.GameObject.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }
}
