using System.Numerics;

namespace Haulpad.Engine;

/// <summary>
/// The static renderers sorted into square cells of the ground plane, each cell merged on its own, so showing or
/// hiding one piece of scenery re-merges only its cell, and the cell is also what the front end culls. A renderer
/// goes into the cell under the centre of its world bounds; the cell's bounds grow to hold all of it.
/// Renderers join their cell when <see cref="Assign"/> runs (once a frame, before drawing), so a builder may place
/// an object after making it static.
/// </summary>
public sealed class StaticChunks
{
    /// <summary>Metres along a cell's side.</summary>
    public const float CellSize = 128f;

    private readonly Dictionary<(int X, int Z), StaticChunk> map = new();
    private readonly List<StaticChunk> chunks = new();
    private readonly List<MeshRenderer> pending = new();

    public IReadOnlyList<StaticChunk> All => chunks;
    /// <summary>Grows whenever a cell's content changes or it is merged: a frame in which it stood still has no cell
    /// to look at.</summary>
    public int Changes { get; internal set; }
    /// <summary>Static renderers that have not yet been put into a cell.</summary>
    public int Pending => pending.Count;

    internal void Add(MeshRenderer r)
    {
        if (r.chunk != null || r.pendingSlot >= 0) return;
        r.pendingSlot = pending.Count;
        pending.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        if (r.pendingSlot >= 0)
        {
            int slot = r.pendingSlot, last = pending.Count - 1;
            if (slot != last) { pending[slot] = pending[last]; pending[slot].pendingSlot = slot; }
            pending.RemoveAt(last);
            r.pendingSlot = -1;
        }
        r.chunk?.Remove(r);
    }

    // Cells of a scene built behind a loading screen, merged on a worker before it goes live (see Stage).
    private Scene? stagedFor;
    private Task<List<((int X, int Z) Cell, StaticBatch.Ahead Merged)>>? staging;
    private readonly Dictionary<(int X, int Z), StaticBatch.Ahead> ahead = new();

    /// <summary>Merges, on a worker, the cells of <paramref name="next"/>, a scene built but not live yet, so that
    /// its first frame finds them merged rather than merging every cell in view at once. Called once a frame until it
    /// returns true (<paramref name="budget"/> is this frame's share of walking the scene). A cell's first merge
    /// after <paramref name="next"/> goes live takes each look whose pieces are still exactly as they were (the same
    /// renderers, meshes, materials, poses and colours); what its waking changed is merged then as usual.</summary>
    public bool Stage(Scene next, WorkBudget budget = default)
    {
        if (!ReferenceEquals(stagedFor, next))
        {
            stagedFor = next;
            ahead.Clear();
            staging = null;
            walk = next.AllObjects().GetEnumerator();
            gathered = new();
        }
        if (walk != null)
        {
            // The walk over the whole scene goes a share a frame too (at least one object: a city has thousands). An
            // object's first renderer is taken; a cell with an object of two merges as usual once live.
            while (walk.MoveNext())
            {
                if (walk.Current.GetComponent<MeshRenderer>() is { } r) Gather(r, gathered!);
                if (budget.Spent) return false;
            }
            walk = null;
            var cells = gathered!.ToList();
            gathered = null;
            staging = Task.Run(() =>
            {
                // Cells apart on a few threads: a city's take a tenth of a second on one, while the loading screen
                // (and a software renderer's own threads) need the rest of the machine.
                var merged = new ((int, int), StaticBatch.Ahead)[cells.Count];
                Parallel.For(0, cells.Count, new ParallelOptions { MaxDegreeOfParallelism = MergeThreads },
                    i => merged[i] = (cells[i].Key, StaticBatch.MergeAhead(cells[i].Value)));
                return merged.ToList();
            });
            return false;
        }
        if (staging == null) return true;
        if (!staging.IsCompleted) return false;
        // A merge that failed leaves the cells to be merged as usual.
        if (staging.IsCompletedSuccessfully)
            foreach (var (cell, merged) in staging.Result) ahead[cell] = merged;
        staging = null;
        return true;
    }

    private IEnumerator<GameObject>? walk;
    private Dictionary<(int X, int Z), List<StaticBatch.Piece>>? gathered;

    /// <summary>The meshes merged ahead and not yet taken up (for the front end to upload ahead too).</summary>
    public IEnumerable<Mesh> StagedMeshes()
    {
        foreach (var a in ahead.Values)
            foreach (var made in a.Groups.Values)
                foreach (var b in made.Batches) yield return b.Mesh;
    }

    /// <summary>The worker merging ahead now, or null (tests wait for it).</summary>
    public Task? Staging => staging;

    /// <summary>Threads that merge cells ahead at once.</summary>
    private static readonly int MergeThreads = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>Cells merged ahead and not yet taken up.</summary>
    public int StagedCells => ahead.Count;

    /// <summary>A renderer of a scene that is not live, as it will be drawn once it is, if it will (static, enabled, on
    /// an object active itself and in all its parents), in its cell. Its pose is read here, on the main thread.</summary>
    private static void Gather(MeshRenderer r, Dictionary<(int X, int Z), List<StaticBatch.Piece>> cells)
    {
        if (!r.isStatic || !r.enabled || r.mesh == null || r.sharedMaterial == null || !WillBeActive(r.transform)) return;
        var pose = r.transform.localToWorldMatrix;
        var (min, max) = GroundIndex.WorldBounds(r.mesh, pose);
        var key = CellOf((min + max) * 0.5f);
        if (!cells.TryGetValue(key, out var list)) cells[key] = list = new();
        list.Add(new StaticBatch.Piece(r, r.mesh, r.sharedMaterial, pose, min, max, r.detail, r.DetailThickness));
    }

    private static bool WillBeActive(Transform? t)
    {
        for (; t != null; t = t.parent) if (!t.gameObject.activeSelf) return false;
        return true;
    }

    /// <summary>Lets go of what was merged ahead for a scene that has gone.</summary>
    internal void DropStaged(Scene scene)
    {
        if (!ReferenceEquals(stagedFor, scene)) return;
        stagedFor = null;
        staging = null;
        walk = null;
        gathered = null;
        ahead.Clear();
    }

    /// <summary>What was merged ahead for a cell, handed over (once) when its scene is live.</summary>
    internal StaticBatch.Ahead? TakeAhead(int x, int z)
    {
        if (stagedFor is not { isLive: true } || !ahead.Remove((x, z), out var a)) return null;
        return a;
    }

    /// <summary>A member's mesh or material changed: its cell merges again.</summary>
    internal static void Touch(MeshRenderer r) { if (r.chunk != null) r.chunk.Version++; }

    /// <summary>Puts every waiting renderer into its cell.</summary>
    public void Assign()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            var r = pending[i];
            r.pendingSlot = -1;
            var key = CellOf(r);
            if (!map.TryGetValue(key, out var c))
            {
                c = new StaticChunk(this, key.X, key.Z);
                map[key] = c;
                chunks.Add(c);
            }
            c.Add(r);
        }
        pending.Clear();
        // A colour merged into a cell's vertices changed: the cell merges again. Only looked for after a material
        // merged so changed (a cell checks its own merge as it takes it up, see StaticChunk.Rebuild).
        int changes = Material.MergedChanges;
        if (changes == changesSeen) return;
        changesSeen = changes;
        for (int i = 0; i < chunks.Count; i++) if (!chunks[i].Dirty && chunks[i].Outdated()) chunks[i].Version++;
    }

    private int changesSeen = Material.MergedChanges - 1;

    /// <summary>Merges the cells whose content changed, oldest change first, until <paramref name="maxChunks"/> are
    /// done; returns how many were merged.</summary>
    public int RebuildDirty(int maxChunks = int.MaxValue)
    {
        Assign();
        int done = 0;
        for (int i = 0; i < chunks.Count && done < maxChunks; i++)
        {
            if (!chunks[i].Dirty) continue;
            chunks[i].Rebuild();
            done++;
        }
        return done;
    }

    /// <summary>How many cells wait to be merged again.</summary>
    public int DirtyCount
    {
        get { int n = 0; for (int i = 0; i < chunks.Count; i++) if (chunks[i].Dirty) n++; return n; }
    }

    /// <summary>The highest static top under a point (for laying shadows), searching the cells whose bounds hold it.</summary>
    public float? GroundBelow(Vector3 p, float step = 0.3f)
    {
        float? best = null;
        for (int i = 0; i < chunks.Count; i++)
        {
            var c = chunks[i];
            if (p.X < c.Min.X || p.X > c.Max.X || p.Z < c.Min.Z || p.Z > c.Max.Z) continue;
            var g = c.Ground.GroundBelow(p, step);
            if (g != null && (best == null || g.Value > best.Value)) best = g;
        }
        return best;
    }

    private static (int X, int Z) CellOf(MeshRenderer r)
    {
        if (r.mesh == null) return CellOf(r.transform.position);
        var (min, max) = GroundIndex.WorldBounds(r.mesh, r.transform.localToWorldMatrix);
        return CellOf((min + max) * 0.5f);
    }

    private static (int X, int Z) CellOf(Vector3 centre) => ((int)MathF.Floor(centre.X / CellSize), (int)MathF.Floor(centre.Z / CellSize));
}

/// <summary>One cell of merged static geometry: its members, their merged meshes and their world bounds.</summary>
public sealed class StaticChunk
{
    public readonly int X, Z;
    private readonly StaticChunks owner;
    private readonly List<MeshRenderer> members = new();

    internal StaticChunk(StaticChunks owner, int x, int z) { this.owner = owner; X = x; Z = z; }

    public IReadOnlyList<MeshRenderer> Members => members;
    /// <summary>Grows with every change to the members.</summary>
    public int Version { get => version; internal set { version = value; owner.Changes++; } }
    private int version;
    /// <summary>The version the merged meshes were made from.</summary>
    public int BuiltVersion { get => builtVersion; private set { builtVersion = value; owner.Changes++; } }
    private int builtVersion = -1;
    public bool Dirty => BuiltVersion != Version;
    /// <summary>Looks this cell took as they were merged ahead (see <see cref="StaticChunks.Stage"/>).</summary>
    public int TakenAhead { get; private set; }
    /// <summary>How many times this cell was merged.</summary>
    public int Builds { get; private set; }
    public IReadOnlyList<StaticBatch> Batches { get; private set; } = Array.Empty<StaticBatch>();
    /// <summary>World bounds of everything drawn from this cell, as of the last merge.</summary>
    public Vector3 Min { get; private set; }
    public Vector3 Max { get; private set; }
    internal GroundIndex Ground { get; private set; } = new();

    /// <summary>Tells the materials whose colours go into merged meshes' vertices that a cell draws those meshes
    /// (<paramref name="delta"/> +1) or no longer does (−1).</summary>
    private static void CountMerged(IReadOnlyList<StaticBatch> batches, int delta)
    {
        for (int i = 0; i < batches.Count; i++)
        {
            var mats = batches[i].Materials;
            if (mats.Count < 2) continue;
            for (int k = 0; k < mats.Count; k++) mats[k].CountMerged(delta);
        }
    }

    /// <summary>True when one of its merged meshes no longer matches the materials merged into it.</summary>
    internal bool Outdated()
    {
        var batches = Batches;
        for (int i = 0; i < batches.Count; i++) if (batches[i].Outdated()) return true;
        return false;
    }

    internal void Add(MeshRenderer r)
    {
        r.chunk = this;
        r.chunkSlot = members.Count;
        members.Add(r);
        Version++;
    }

    internal void Remove(MeshRenderer r)
    {
        int slot = r.chunkSlot, last = members.Count - 1;
        if (slot != last) { members[slot] = members[last]; members[slot].chunkSlot = slot; }
        members.RemoveAt(last);
        r.chunk = null;
        r.chunkSlot = -1;
        Version++;
    }

    internal void Rebuild()
    {
        BuiltVersion = Version;
        Builds++;
        var ahead = owner.TakeAhead(X, Z);
        var old = Batches;
        Batches = StaticBatch.Build(members, ahead, out bool whole);
        CountMerged(old, -1);
        CountMerged(Batches, +1);
        // A colour that changed while it merged (on a worker, ahead, or before it was counted): merged again.
        if (Outdated()) Version++;
        if (ahead != null) TakenAhead += ahead.Taken;
        if (whole)
        {
            // Every member as it was merged ahead: so are the bounds made with it.
            Ground = ahead!.Ground;
            Min = ahead.Min; Max = ahead.Max;
            return;
        }
        Ground.Clear();
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        for (int i = 0; i < members.Count; i++)
        {
            var r = members[i];
            if (r.mesh == null) continue;
            var (lo, hi) = GroundIndex.WorldBounds(r.mesh, r.transform.localToWorldMatrix);
            Ground.Add(lo, hi);
            min = Vector3.Min(min, lo); max = Vector3.Max(max, hi);
        }
        if (min.X > max.X) min = max = new Vector3((X + 0.5f) * StaticChunks.CellSize, 0, (Z + 0.5f) * StaticChunks.CellSize);
        Min = min; Max = max;
    }
}
