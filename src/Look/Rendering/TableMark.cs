using Tether.Engine;
using Tether.Engine.Rendering;

namespace Tether.Look.Rendering;

/// <summary>A table that wants a rope (a bulb table too): the top its mat lies on, and the look of the rope it wants.</summary>
internal readonly record struct TableMark(TableInteractBlock Table, MeshRenderer Top, RopeLook Look);
