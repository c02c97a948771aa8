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

    /// <summary>
    /// Reads a materials file: one line per material, "name: #RRGGBB [unlit] [gloss=0.5]".
    /// A malformed line is reported with the file and line; the rest still load. A file that cannot be
    /// read is one fault and loads nothing.
    /// </summary>
    public IReadOnlyList<string> LoadFile(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [$"{System.IO.Path.GetFileName(path)}:0: cannot be read: {e.Message}"];
        }

        var faults = new List<string>();
        var lineNo = 0;
        foreach (var raw in lines)
        {
            lineNo++;
            var line = raw;
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed.StartsWith("//", StringComparison.Ordinal))
            {
                continue;
            }

            var colon = trimmed.IndexOf(':', StringComparison.Ordinal);
            var parts = colon < 0 ? [] : trimmed[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (colon <= 0 || parts.Length == 0 || !Color.TryParse(parts[0], out var color))
            {
                faults.Add($"{System.IO.Path.GetFileName(path)}:{lineNo}: expected 'name: #RRGGBB [unlit] [gloss=N]'");
                continue;
            }

            if (raw.Contains('\0', StringComparison.Ordinal))
            {
                faults.Add($"{System.IO.Path.GetFileName(path)}:{lineNo}: the line holds a NUL byte");
                continue;
            }

            var m = new Material(trimmed[..colon].Trim(), color);
            if (materials.ContainsKey(m.Name))
            {
                faults.Add($"{System.IO.Path.GetFileName(path)}:{lineNo}: material '{m.Name}' is defined twice");
            }

            foreach (var flag in parts.Skip(1))
            {
                if (flag == "unlit")
                {
                    m.Unlit = true;
                }
                else if (flag.StartsWith("gloss=", StringComparison.Ordinal)
                    && float.TryParse(flag[6..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var g)
                    && g is >= 0 and <= 1)
                {
                    m.Gloss = g;
                }
                else if (flag.StartsWith("gloss=", StringComparison.Ordinal))
                {
                    faults.Add($"{System.IO.Path.GetFileName(path)}:{lineNo}: expected gloss=N with N from 0 to 1, found '{flag}'");
                }
                else
                {
                    faults.Add($"{System.IO.Path.GetFileName(path)}:{lineNo}: unknown flag '{flag}'");
                }
            }

            Add(m);
        }

        return faults;
    }
}
