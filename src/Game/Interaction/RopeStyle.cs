using Tether.Engine;

/// <summary>
/// Reads each connection's look from what the level already says, so that nothing has to be authored for
/// it: the colour of the rope drawn for the connection (failing that, of its first item), and a symbol of
/// its own within the level.
/// </summary>
public static class RopeStyle
{
    /// <summary>
    /// The colour of <paramref name="connection"/>'s rope: the rope renderer on its own object, else a rope
    /// renderer that ends at one of its items, else its first item's colour; null when none of these exist.
    /// </summary>
    public static Color? ColorOf(ItemConnection connection, IReadOnlyList<RopeRenderer> ropes)
    {
        if (RopeOf(connection, ropes) is { } rope)
        {
            return rope.Color;
        }

        foreach (var item in connection.Items)
        {
            if (item.IsAlive() && item.SceneObject.GetComponentInChildren<MeshRenderer>() is { } mesh)
            {
                return mesh.Color;
            }
        }

        return null;
    }

    /// <summary>The rope drawn for <paramref name="connection"/>: the rope renderer on its own object, else one that ends at one of its items; null when there is none.</summary>
    public static RopeRenderer? RopeOf(ItemConnection connection, IReadOnlyList<RopeRenderer> ropes)
    {
        ArgumentNullException.ThrowIfNull(connection);
        ArgumentNullException.ThrowIfNull(ropes);
        if (connection.GetComponent<RopeRenderer>() is { } own && own.IsAlive())
        {
            return own;
        }

        foreach (var rope in ropes)
        {
            if (!rope.IsAlive())
            {
                continue;
            }

            foreach (var end in rope.Ends)
            {
                foreach (var item in connection.Items)
                {
                    if (item.IsAlive() && ReferenceEquals(end, item.Transform))
                    {
                        return rope;
                    }
                }
            }
        }

        return null;
    }

    /// <summary>The looks of the connections, in their order; a connection without a colour gets none (null).</summary>
    public static RopeLook?[] Read(IReadOnlyList<ItemConnection> connections, IReadOnlyList<RopeRenderer> ropes)
    {
        ArgumentNullException.ThrowIfNull(connections);
        var colors = new Color?[connections.Count];
        for (var i = 0; i < colors.Length; i++)
        {
            colors[i] = ColorOf(connections[i], ropes);
        }

        var symbols = AssignSymbols(colors);
        var looks = new RopeLook?[colors.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            looks[i] = colors[i] is { } color ? new RopeLook(color, symbols[i]) : null;
        }

        return looks;
    }

    /// <summary>
    /// A symbol per colour: a palette colour keeps its own symbol, so a rope looks the same in every level
    /// that uses its colour; other colours, and a second rope of the same colour, take the first symbol
    /// still free in the level. Past ten ropes the symbols repeat.
    /// </summary>
    public static RopeSymbol[] AssignSymbols(IReadOnlyList<Color?> colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var count = Enum.GetValues<RopeSymbol>().Length;
        var symbols = new RopeSymbol[colors.Count];
        var taken = new bool[count];
        var pending = new List<int>();
        for (var i = 0; i < colors.Count; i++)
        {
            var own = colors[i] is { } color ? RopePalette.IndexOf(color) : -1;
            if (own >= 0 && !taken[own])
            {
                taken[own] = true;
                symbols[i] = (RopeSymbol)own;
            }
            else
            {
                pending.Add(i);
            }
        }

        var next = 0;
        foreach (var i in pending)
        {
            if (Array.IndexOf(taken, false) is var free and >= 0)
            {
                taken[free] = true;
                symbols[i] = (RopeSymbol)free;
            }
            else
            {
                symbols[i] = (RopeSymbol)(next++ % count);
            }
        }

        return symbols;
    }
}
