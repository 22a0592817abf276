using System.Globalization;
using System.Numerics;

namespace Haulpad.World;

/// <summary>
/// The layout files' format, one statement a line, '#' to the end of a line is a comment. Distances in metres on
/// the ground plane (x east, z south), headings as compass bearings in degrees:
/// <code>
/// city NAME seed=N                           blocks after it belong to this city, dressed with this seed
/// land X0 Z0 X1 Z1                           ground at height 0, solid down to the sea bed
/// water X0 Z0 X1 Z1                          open water (a "Water" volume); land over it is cut away
/// node NAME X Z                              a junction or bend of the streets
/// road NAME NAME [NAME…] [lanes=N] [lane=W] [oneway] [closed]   streets along a chain of nodes
/// block X0 Z0 X1 Z1 KIND [floors=A-B] [gate=north|south|east|west]   buildings, park, plaza, yard, pen or skyline
/// solid X0 Z0 X1 Z1                          a wall or other solid on the ground
/// pad NAME X Z [radius=R]                    a helipad
/// garage X0 Z0 X1 Z1 door=X heading=H width=W   the garage, its door on the side facing H
/// marker NAME X Z HEADING [y=Y] [for=BODY]   a named place; for=car|limo|truck|big|heli|animal raises it to where
///                                            that body's origin rests (a start marker), Y is added to that
/// deck NAME on=MARKER kind=truck|big slot=0|1 [facing=rear] [for=BODY]   a place on the deck of a transport at MARKER
/// hold NAME on=MARKER slot=0|1 [facing=rear] [for=BODY]   a place in the hold of the helicopter standing at MARKER
/// </code>
/// </summary>
public sealed partial class WorldLayout
{
    private readonly record struct PendingDeck(string File, int Line, string Name, string On, TransportShape Shape, int Slot, bool Rear, float Rest);
    private readonly List<PendingDeck> pending = new();
    private string city = "";

    private void Read(string file, string text)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            try { Statement(file, i + 1, words); }
            catch (FormatException e) { throw new FormatException($"{file}:{i + 1}: {e.Message}"); }
            catch (ArgumentException e) { throw new FormatException($"{file}:{i + 1}: {e.Message}"); }
        }
    }

    private void Statement(string file, int line, string[] w)
    {
        var opts = w.Where(x => x.Contains('=')).Select(x => x.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var flags = w.Skip(1).Where(x => !x.Contains('=')).ToArray();
        string? Opt(string k) => opts.TryGetValue(k, out var v) ? v : null;
        switch (w[0])
        {
            case "city":
                Need(flags, 1, "city NAME seed=N");
                city = flags[0];
                Seeds[city] = int.Parse(Opt("seed") ?? "1", CultureInfo.InvariantCulture);
                break;
            case "land": Land.Add(AreaOf(flags, "land X0 Z0 X1 Z1")); break;
            case "water": Water.Add(AreaOf(flags, "water X0 Z0 X1 Z1")); break;
            case "solid": Solids.Add(AreaOf(flags, "solid X0 Z0 X1 Z1")); break;
            case "node":
                Need(flags, 3, "node NAME X Z");
                Roads.AddNode(flags[0], new Vector2(Num(flags[1]), Num(flags[2])));
                break;
            case "road":
            {
                var chain = flags.Where(f => f != "oneway" && f != "closed").ToArray();
                if (chain.Length < 2) throw new FormatException("a road needs at least two nodes: road NAME NAME [lanes=N] [lane=W] [oneway] [closed]");
                int lanes = int.Parse(Opt("lanes") ?? "1", CultureInfo.InvariantCulture);
                float width = Num(Opt("lane") ?? "3.5");
                for (int k = 0; k + 1 < chain.Length; k++)
                    Roads.AddEdge(chain[k], chain[k + 1], lanes, width, flags.Contains("oneway"), flags.Contains("closed"));
                break;
            }
            case "block":
            {
                Need(flags, 5, "block X0 Z0 X1 Z1 KIND [floors=A-B] [gate=SIDE]");
                var kind = flags[4] switch
                {
                    "buildings" => BlockKind.Buildings, "park" => BlockKind.Park, "plaza" => BlockKind.Plaza,
                    "yard" => BlockKind.Yard, "pen" => BlockKind.Pen, "skyline" => BlockKind.Skyline,
                    _ => throw new FormatException($"unknown block kind '{flags[4]}' (buildings, park, plaza, yard, pen or skyline)"),
                };
                var floors = (Opt("floors") ?? "2-6").Split('-');
                Blocks.Add(new Block(city, AreaOf(flags, "block"), kind, int.Parse(floors[0], CultureInfo.InvariantCulture),
                    int.Parse(floors[^1], CultureInfo.InvariantCulture), Opt("gate")));
                break;
            }
            case "pad":
                Need(flags, 3, "pad NAME X Z [radius=R]");
                Pads.Add(new Helipad(flags[0], new Vector2(Num(flags[1]), Num(flags[2])), Num(Opt("radius") ?? "14")));
                break;
            case "garage":
            {
                var area = AreaOf(flags, "garage X0 Z0 X1 Z1 door=X heading=H width=W");
                var g = new Garage(area, Num(Opt("door") ?? throw new FormatException("garage needs door=X")),
                    Num(Opt("heading") ?? "180"), Num(Opt("width") ?? "9"));
                Garages.Add(g);
                break;
            }
            case "marker":
                Need(flags, 4, "marker NAME X Z HEADING [y=Y]");
                float rest = Opt("for") is { } restsOn ? BodyRest.Of(restsOn) : 0f;
                AddMarker(flags[0], new Pose(new Vector3(Num(flags[1]), Num(Opt("y") ?? "0") + rest, Num(flags[2])), Num(flags[3])));
                break;
            case "deck":
            case "hold":
            {
                Need(flags, 1, $"{w[0]} NAME on=MARKER slot=0|1");
                var shape = w[0] == "hold" ? TransportShape.HeliHold : TransportShape.ByName(Opt("kind") ?? "truck");
                int slot = int.Parse(Opt("slot") ?? "0", CultureInfo.InvariantCulture);
                if (slot is < 0 or > 1) throw new FormatException("slot is 0 (front) or 1 (behind it)");
                pending.Add(new PendingDeck(file, line, flags[0], Opt("on") ?? throw new FormatException($"{w[0]} needs on=MARKER"), shape, slot,
                    Opt("facing") == "rear", Opt("for") is { } body ? BodyRest.Of(body) : 0f));
                break;
            }
            default:
                throw new FormatException($"unknown statement '{w[0]}'");
        }
    }

    private void AddMarker(string name, Pose pose)
    {
        if (!markers.TryAdd(name, pose)) throw new FormatException($"marker '{name}' is defined twice");
    }

    /// <summary>Places the deck and hold markers on the transports they name, once every file is read.</summary>
    private void Resolve()
    {
        foreach (var p in pending)
        {
            if (!markers.TryGetValue(p.On, out var on)) throw new FormatException($"{p.File}:{p.Line}: '{p.Name}' stands on '{p.On}', which is no marker");
            var pos = on.Local(p.Shape.Slot(p.Slot)) + new Vector3(0, p.Rest, 0);
            try { AddMarker(p.Name, new Pose(pos, p.Rear ? (on.Heading + 180f) % 360f : on.Heading)); }
            catch (FormatException e) { throw new FormatException($"{p.File}:{p.Line}: {e.Message}"); }
            markerOwner[p.Name] = p.On;
        }
        pending.Clear();
    }

    private static void Need(string[] flags, int n, string form)
    {
        if (flags.Length < n) throw new FormatException($"expected: {form}");
    }

    private static Area AreaOf(string[] f, string form)
    {
        Need(f, 4, form);
        return Area.Of(Num(f[0]), Num(f[1]), Num(f[2]), Num(f[3]));
    }

    private static float Num(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
        ? v : throw new FormatException($"'{s}' is not a number");
}
