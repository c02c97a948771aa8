namespace Wandbound.Runtime;

/// <summary>How a surface looks: a colour and a few flags the host's simple lighting reads.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; }

    public Color Color { get; set; }

    /// <summary>Drawn without lighting (glows, sky, effects).</summary>
    public bool Unlit { get; set; }

    /// <summary>0 matte … 1 shiny.</summary>
    public float Gloss { get; set; }
}

/// <summary>The named materials of the game; renderers refer to them by name.</summary>
public sealed class MaterialTable
{
    private readonly Dictionary<string, Material> materials = new(StringComparer.Ordinal);

    /// <summary>The material used for an unknown name: bright magenta, so it shows.</summary>
    public Material Missing { get; } = new("missing", new Color(1, 0, 1));

    public IEnumerable<Material> All => materials.Values;

    public Material Add(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        materials[material.Name] = material;
        return material;
    }

    public Material Add(string name, Color color) => Add(new Material(name, color));

    public bool TryGet(string name, out Material material)
    {
        if (materials.TryGetValue(name, out var m))
        {
            material = m;
            return true;
        }

        material = Missing;
        return false;
    }

    public Material Get(string name) => TryGet(name, out var m) ? m : Missing;
}
