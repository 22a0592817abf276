using System.Globalization;
using System.Numerics;
using System.Text;
using Haulpad.Engine;
using Haulpad.World;

namespace Haulpad.Tests.World;

/// <summary>
/// A small town for the world's life: a 4 × 4 grid of two-lane streets 100 m apart on a quay with water to the
/// north, three blocks of buildings, yards holding the transports, a pad with the helicopter by the quay, and every
/// marker the level tables name (transports' decks and holds as in the real layout).
/// </summary>
internal static class LifeWorld
{
    private static readonly float[] Columns = { -150, -50, 50, 150 };
    private static readonly float[] Rows = { -40, 60, 160, 260 };

    public static string Text()
    {
        var s = new StringBuilder();
        void L(string line) => s.AppendLine(line);
        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        L("city a seed=3");
        L("land -220 -60 220 320");
        L("water -220 -400 220 -60");
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                L($"node n{i}{j} {F(Columns[i])} {F(Rows[j])}");
        for (int j = 0; j < 4; j++) L($"road n0{j} n1{j} n2{j} n3{j}");
        for (int i = 0; i < 4; i++) L($"road n{i}0 n{i}1 n{i}2 n{i}3");
        // Buildings fill three blocks (8 m back from the street centres); the others are yards and the pad.
        L("solid -142 -32 -58 52");
        L("solid 58 -32 142 52");
        L("solid -42 168 42 252");
        L("pad A 0 10 radius=14");
        L("marker Dummy_helicopter_position[0] 0 10 0");
        L("marker Dummy_helicopter_position[1] 0 110 90");
        foreach (var p in new[] { "", "2", "3", "4", "5" })
        {
            string kind = p is "3" or "5" ? "big" : "truck";
            L($"marker dummy_truck_position{p}[0] 100 195 0");
            L($"marker dummy_truck_position{p}[1] -100 195 0");
            L($"marker dummy_truck_position{p}[2] 100 95 0");
            L($"marker dummy_truck_position{p}[3] -100 95 0");
            L($"deck parking_pos{p}[0] on=dummy_truck_position{p}[0] kind={kind} slot=0");
            L($"deck parking_pos{p}[1] on=dummy_truck_position{p}[0] kind={kind} slot=1");
            L($"marker parking_pos{p}[2] 30 20 0");
            L($"hold parking_pos{p}[3] on=Dummy_helicopter_position[0] slot=0");
            L($"hold parking_pos{p}[4] on=Dummy_helicopter_position[0] slot=1");
            L($"marker parking_pos{p}[5] 0 -900 0");
            L($"deck parking_pos{p}[6] on=dummy_truck_position{p}[2] kind={kind} slot=0");
            L($"deck parking_pos{p}[7] on=dummy_truck_position{p}[2] kind={kind} slot=1");
            L($"marker parking_pos{p}[8] -120 130 90");
            L($"marker parking_pos{p}[9] -120 240 90");
            (float x, float z, float h)[] starts = { (-150, 230, 0), (150, 230, 0), (-150, 30, 180), (150, 30, 180), (-100, 260, 90), (100, -40, 270), (-150, 130, 0) };
            for (int i = 0; i < starts.Length; i++)
                L($"marker starting_point_pos{p}[{i}] {F(starts[i].x)} {F(starts[i].z)} {F(starts[i].h)}");
        }
        return s.ToString();
    }

    public static WorldLayout Layout() => WorldLayout.Parse(("life.txt", Text()));

    /// <summary>The worlds the life is tried in: this small town and the game's own.</summary>
    public static readonly string[] Names = { "town", "city" };
    public static TheoryData<string> Worlds => new(Names);
    public static WorldLayout Named(string name) => name == "city" ? WorldLayout.Standard : Layout();

    /// <summary>Flat ground over the land (a static box whose top is at 0) and a sea bed under the water.</summary>
    public static void Ground(WorldLayout layout, Transform parent)
    {
        foreach (var a in layout.Land)
        {
            var g = new GameObject("Ground");
            g.transform.SetParent(parent, false);
            g.transform.localPosition = new Vector3(a.Centre.X, -0.5f, a.Centre.Y);
            g.AddComponent<BoxCollider>().size = new Vector3(a.Size.X, 1, a.Size.Y);
        }
        foreach (var w in layout.Water)
        {
            var g = new GameObject("SeaBed");
            g.transform.SetParent(parent, false);
            g.transform.localPosition = new Vector3(w.Centre.X, LevelWater.Bed - 0.5f, w.Centre.Y);
            g.AddComponent<BoxCollider>().size = new Vector3(w.Size.X, 1, w.Size.Y);
        }
    }
}
