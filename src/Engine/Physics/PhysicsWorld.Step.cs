namespace Engine.Physics;

public sealed partial class PhysicsWorld
{
    struct PairEvent
    {
        public ulong key;
        public Collider a;
        public Collider b;
        public int serialA;
        public int serialB;
        public PairKind kind;
        public Contact contact; // for collisions, as seen from a
    }

    struct Crossing
    {
        public float time;
        public Collider self;
        public Collider other;
        public int otherSerial;
    }

    PairEvent[] enters = new PairEvent[64];
    int enterCount;
    PairEvent[] exits = new PairEvent[64];
    int exitCount;
    Crossing[] crossings = new Crossing[16];
    int crossingCount;
    int[] sweepCandidates = new int[64];

    static readonly Comparison<PairEvent> byKey = static (x, y) => x.key.CompareTo(y.key);
    static readonly Comparison<Crossing> byTime = static (x, y) =>
    {
        int c = x.time.CompareTo(y.time);
        if (c != 0) return c;
        c = x.other.creationIndex.CompareTo(y.other.creationIndex);
        return c != 0 ? c : x.self.creationIndex.CompareTo(y.self.creationIndex);
    };

    /// <summary>One physics step: bodies move, then trigger and collision events are raised.</summary>
    internal void Step(float dt)
    {
        stepIndex++;
        int bodyCount = bodies.Count;
        if (bodyScratch.Length < bodyCount) bodyScratch = new Rigidbody[Math.Max(bodyCount, bodyScratch.Length * 2)];
        bodies.CopyTo(bodyScratch);

        ApplyMoves(bodyCount);
        SyncTransforms();
        if (dt > 0f) MoveBodies(bodyCount, dt);
        Array.Clear(bodyScratch, 0, bodyCount);

        FindPairs();
        CollectExits();
        RaiseExits();
        RaiseEnters();
    }

    void ApplyMoves(int bodyCount)
    {
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodyScratch[i];
            if (!b.registered) continue;
            if (b.hasMoveRotation)
            {
                b.hasMoveRotation = false;
                b.Node.Rotation = b.moveRotation;
            }
            if (b.isKinematic)
            {
                b.pendingForce = Vec3.Zero;
                if (b.hasMovePosition)
                {
                    b.hasMovePosition = false;
                    b.Node.Position = b.movePosition;
                }
            }
        }
    }

    // ---- moving dynamic bodies ------------------------------------------------------------------------

    void MoveBodies(int bodyCount, float dt)
    {
        for (int i = 0; i < bodyCount; i++)
        {
            var b = bodyScratch[i];
            if (!b.registered || b.isKinematic) continue;
            var v = b.Velocity + b.pendingForce * dt;
            b.pendingForce = Vec3.Zero;
            if (b.useGravity) v += Gravity * dt;
            if (b.drag > 0f) v *= 1f / (1f + b.drag * dt);
            b.Velocity = v;
            var node = b.Node;
            Vec3 motion;
            if (b.hasMovePosition)
            {
                b.hasMovePosition = false;
                motion = b.movePosition - node.Position;
            }
            else
            {
                motion = v * dt;
            }
            if (motion.LengthSquared() > 0f && float.IsFinite(motion.X + motion.Y + motion.Z)) SweepBody(b, motion);
        }
    }

    static bool Moving(Rigidbody b) => b.registered && !b.IsDestroyed && b.Node.ActiveInHierarchy;

    /// <summary>
    /// Moves a dynamic body along <paramref name="motion"/>: it enters, in order, the triggers it
    /// crosses, and stops at the first solid it meets. A handler that deactivates the body, moves it or
    /// changes its velocity ends the motion where the body is.
    /// </summary>
    void SweepBody(Rigidbody b, Vec3 motion)
    {
        var node = b.Node;
        var start = node.Position;
        float length = motion.Length();
        crossingCount = 0;
        float solidTime = float.PositiveInfinity;
        Collider? solidSelf = null, solidOther = null;
        SweepHit solidHit = default;

        for (int k = 0; k < b.attached.Count; k++)
        {
            var self = b.attached[k];
            int slot = self.slot;
            if (slot < 0 || !shapes[slot].IsRound) continue; // boxes and planes move without sweeping
            var shape = shapes[slot];
            var bounds = proxies[slot].bounds;
            int meets = Layers.CollisionMask(proxies[slot].layer);
            int bodyId = proxies[slot].bodyId;
            int n = Gather(bounds.Encapsulate(bounds.Translated(motion)), ref sweepCandidates);
            for (int i = 0; i < n; i++)
            {
                int o = sweepCandidates[i];
                if (o == slot) continue;
                var other = colliders[o];
                if (other is null) continue;
                ref var po = ref proxies[o];
                if (po.bodyId == bodyId || ((meets >> po.layer) & 1) == 0) continue;
                if (!Geometry.Sweep(shape, motion, shapes[o], out var hit)) continue;
                if (self.isTrigger || other.isTrigger)
                {
                    if (crossingCount == crossings.Length) Array.Resize(ref crossings, crossings.Length * 2);
                    crossings[crossingCount++] = new Crossing { time = hit.Time, self = self, other = other, otherSerial = other.serial };
                }
                else
                {
                    // Already touching and not moving into it: sliding along or leaving.
                    if (hit.StartedInside && Vec3.Dot(hit.Normal, motion) >= 0f) continue;
                    if (hit.Time < solidTime || (hit.Time == solidTime && other.creationIndex < solidOther!.creationIndex))
                    {
                        solidTime = hit.Time;
                        solidHit = hit;
                        solidSelf = self;
                        solidOther = other;
                    }
                }
            }
        }

        if (crossingCount > 1) crossings.AsSpan(0, crossingCount).Sort(byTime);
        var startVelocity = b.Velocity;
        for (int i = 0; i < crossingCount; i++)
        {
            var x = crossings[i];
            crossings[i] = default;
            if (x.time > solidTime) break;
            if (!Moving(b)) return;
            if (x.self.slot < 0 || x.other.slot < 0 || x.other.serial != x.otherSerial) continue;
            ulong key = Pair.Key(x.self.creationIndex, x.other.creationIndex);
            int found = pairs.Find(key);
            if (found >= 0 && pairs[found].Live && pairs[found].kind == PairKind.Trigger) continue; // inside already, or met this step
            PlaceBody(b, start + motion * x.time);
            ref var p = ref Touch(found, key, x.self, x.other, PairKind.Trigger);
            var ev = new PairEvent { key = key, a = p.a, b = p.b, serialA = p.serialA, serialB = p.serialB, kind = PairKind.Trigger };
            int version = node.PoseVersion;
            Raise(ev, enter: true);
            if (!Moving(b)) return;
            if (node.PoseVersion != version || b.Velocity != startVelocity) return;
        }
        for (int i = 0; i < crossingCount; i++) crossings[i] = default;

        if (solidOther is null)
        {
            PlaceBody(b, start + motion);
            return;
        }
        float stop = MathF.Max(0f, solidTime - SKIN / length);
        PlaceBody(b, start + motion * stop);
        if (solidSelf!.slot < 0 || solidOther.slot < 0) return;
        ulong solidKey = Pair.Key(solidSelf.creationIndex, solidOther.creationIndex);
        int existing = pairs.Find(solidKey);
        if (existing >= 0 && pairs[existing].Live && pairs[existing].kind == PairKind.Collision) return;
        ref var sp = ref Touch(existing, solidKey, solidSelf, solidOther, PairKind.Collision);
        // The hit's normal points out of the solid met, towards the body.
        bool selfFirst = sp.a == solidSelf;
        var contact = selfFirst
            ? new Contact(solidHit.Point, solidHit.Normal, 0f)
            : new Contact(solidHit.Point, -solidHit.Normal, 0f);
        Raise(new PairEvent { key = solidKey, a = sp.a, b = sp.b, serialA = sp.serialA, serialB = sp.serialB, kind = PairKind.Collision, contact = contact }, enter: true);
    }

    void PlaceBody(Rigidbody b, Vec3 position)
    {
        var node = b.Node;
        if (node.Position == position) return;
        node.Position = position;
        BodyPlaced(b);
    }

    /// <summary>Marks the pair as touching in this step, (re)starting it when it is new or stale.</summary>
    ref Pair Touch(int found, ulong key, Collider x, Collider y, PairKind kind)
    {
        var (a, b) = x.creationIndex < y.creationIndex ? (x, y) : (y, x);
        ref var p = ref found >= 0 ? ref pairs[found] : ref pairs.Add(key);
        p.a = a;
        p.b = b;
        p.serialA = a.serial;
        p.serialB = b.serial;
        p.kind = kind;
        p.lastStep = stepIndex;
        return ref p;
    }

    /// <summary>Slots of colliders whose cells meet <paramref name="box"/>, each once, plus the large ones.</summary>
    int Gather(in Aabb box, ref int[] into)
    {
        int stamp = ++queryStamp;
        int n = 0;
        if (box.IsFinite)
        {
            CellRange(box, out int x0, out int z0, out int x1, out int z1);
            x0 = Math.Max(x0, occupiedMinX);
            z0 = Math.Max(z0, occupiedMinZ);
            x1 = Math.Min(x1, occupiedMaxX);
            z1 = Math.Min(z1, occupiedMaxZ);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > cells.Count)
            {
                foreach (var cell in cells)
                    if (cell.x >= x0 && cell.x <= x1 && cell.z >= z0 && cell.z <= z1) n = GatherCell(cell, stamp, n, ref into);
            }
            else
            {
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                        if (cellMap.TryGetValue(CellKey(x, z), out var cell)) n = GatherCell(cell, stamp, n, ref into);
            }
        }
        else
        {
            foreach (var cell in cells) n = GatherCell(cell, stamp, n, ref into);
        }
        for (int i = 0; i < large.Count; i++)
        {
            if (n == into.Length) Array.Resize(ref into, into.Length * 2);
            into[n++] = large[i];
        }
        return n;
    }

    int GatherCell(Cell cell, int stamp, int n, ref int[] into)
    {
        for (int g = 0; g < cell.groupCount; g++)
        {
            var list = cell.items[g];
            int count = cell.counts[g];
            for (int i = 0; i < count; i++)
            {
                int s = list[i];
                if (marks[s] == stamp) continue;
                marks[s] = stamp;
                if (n == into.Length) Array.Resize(ref into, into.Length * 2);
                into[n++] = s;
            }
        }
        return n;
    }

    // ---- finding touching pairs ---------------------------------------------------------------------

    void FindPairs()
    {
        enterCount = 0;
        for (int c = 0; c < cells.Count; c++)
        {
            var cell = cells[c];
            if (cell.bodyCount == 0) continue;
            int groups = cell.groupCount;
            for (int g1 = 0; g1 < groups; g1++)
            {
                var items1 = cell.items[g1];
                int n1 = cell.counts[g1];
                int meets = Layers.CollisionMask(cell.layers[g1]);
                for (int g2 = g1; g2 < groups; g2++)
                {
                    if (((meets >> cell.layers[g2]) & 1) == 0) continue;
                    var items2 = cell.items[g2];
                    int n2 = cell.counts[g2];
                    for (int i = 0; i < n1; i++)
                    {
                        int a = items1[i];
                        for (int j = g1 == g2 ? i + 1 : 0; j < n2; j++)
                        {
                            int b = items2[j];
                            ref var pa = ref proxies[a];
                            ref var pb = ref proxies[b];
                            if (((pa.flags | pb.flags) & BODY) == 0) continue;
                            // Each pair is handled once: in the first cell the two share.
                            if (Math.Max(pa.x0, pb.x0) != cell.x || Math.Max(pa.z0, pb.z0) != cell.z) continue;
                            TestPair(a, b);
                        }
                    }
                }
            }
        }
        for (int li = 0; li < large.Count; li++)
        {
            int l = large[li];
            int meets = Layers.CollisionMask(proxies[l].layer);
            for (int s = 0; s < highWater; s++)
            {
                if (s == l || colliders[s] is null) continue;
                if (regs[s].large && s < l) continue;
                if (((meets >> proxies[s].layer) & 1) == 0) continue;
                if (((proxies[l].flags | proxies[s].flags) & BODY) == 0) continue;
                TestPair(l, s);
            }
        }
    }

    void TestPair(int a, int b)
    {
        ref var pa = ref proxies[a];
        ref var pb = ref proxies[b];
        if (pa.bodyId != 0 && pa.bodyId == pb.bodyId) return;
        int flags = pa.flags | pb.flags;
        bool trigger = (flags & TRIGGER) != 0;
        if (!trigger && (flags & DYNAMIC) == 0) return;
        float pad = trigger ? 0f : CONTACT_OFFSET;
        var ba = pa.bounds;
        var bb = pb.bounds;
        if (ba.Min.X > bb.Max.X + pad || bb.Min.X > ba.Max.X + pad || ba.Min.Y > bb.Max.Y + pad || bb.Min.Y > ba.Max.Y + pad
            || ba.Min.Z > bb.Max.Z + pad || bb.Min.Z > ba.Max.Z + pad) return;

        var ca = colliders[a]!;
        var cb = colliders[b]!;
        if (cb.creationIndex < ca.creationIndex)
        {
            (a, b) = (b, a);
            (ca, cb) = (cb, ca);
        }
        Contact contact = default;
        if (trigger)
        {
            if (!Geometry.Overlap(shapes[a], shapes[b])) return;
        }
        else
        {
            contact = Geometry.Collide(shapes[a], shapes[b]);
            if (contact.Separation > CONTACT_OFFSET) return;
        }
        var kind = trigger ? PairKind.Trigger : PairKind.Collision;
        ulong key = Pair.Key(ca.creationIndex, cb.creationIndex);
        int found = pairs.Find(key);
        if (found >= 0)
        {
            ref var p = ref pairs[found];
            if (p.Live && p.kind == kind)
            {
                p.lastStep = stepIndex;
                return;
            }
        }
        ref var fresh = ref Touch(found, key, ca, cb, kind);
        if (enterCount == enters.Length) Array.Resize(ref enters, enters.Length * 2);
        enters[enterCount++] = new PairEvent { key = key, a = ca, b = cb, serialA = fresh.serialA, serialB = fresh.serialB, kind = kind, contact = contact };
    }

    void CollectExits()
    {
        exitCount = 0;
        for (int i = pairs.Count - 1; i >= 0; i--)
        {
            ref var p = ref pairs[i];
            if (p.lastStep == stepIndex) continue;
            if (p.Live)
            {
                if (exitCount == exits.Length) Array.Resize(ref exits, exits.Length * 2);
                exits[exitCount++] = new PairEvent { key = p.key, a = p.a, b = p.b, serialA = p.serialA, serialB = p.serialB, kind = p.kind };
            }
            pairs.RemoveAt(i);
        }
    }

    // ---- events ---------------------------------------------------------------------------------------

    void RaiseExits()
    {
        if (exitCount > 1) exits.AsSpan(0, exitCount).Sort(byKey);
        for (int i = 0; i < exitCount; i++)
        {
            var ev = exits[i];
            exits[i] = default;
            if (ev.kind == PairKind.Trigger) Raise(ev, enter: false);
        }
        exitCount = 0;
    }

    void RaiseEnters()
    {
        if (enterCount > 1) enters.AsSpan(0, enterCount).Sort(byKey);
        for (int i = 0; i < enterCount; i++)
        {
            var ev = enters[i];
            enters[i] = default;
            Raise(ev, enter: true);
        }
        enterCount = 0;
    }

    static bool Holds(Collider c, int serial) => c.slot >= 0 && c.serial == serial;

    /// <summary>
    /// Tells both sides (each collider's node, and its body's node when that is another node). A side
    /// whose collider has left physics, or whose node was deactivated by an earlier handler, is skipped.
    /// </summary>
    void Raise(in PairEvent ev, bool enter)
    {
        if (!Holds(ev.a, ev.serialA) || !Holds(ev.b, ev.serialB)) return;
        if (ev.kind == PairKind.Trigger)
        {
            Tell(ev.a, ev.serialA, ev.b, enter);
            Tell(ev.b, ev.serialB, ev.a, enter);
            return;
        }
        var c = ev.contact;
        var va = DynamicVelocity(ev.a);
        var vb = DynamicVelocity(ev.b);
        var forA = new Collision(ev.a, ev.b, new ContactPoint(c.Point, c.Normal, c.Separation, ev.a, ev.b), va - vb);
        var forB = new Collision(ev.b, ev.a, new ContactPoint(c.Point + c.Normal * c.Separation, -c.Normal, c.Separation, ev.b, ev.a), vb - va);
        TellCollision(ev.a, ev.serialA, forA);
        TellCollision(ev.b, ev.serialB, forB);
    }

    static Vec3 DynamicVelocity(Collider c) => c.body is { isKinematic: false } b ? b.Velocity : Vec3.Zero;

    static void Tell(Collider self, int serial, Collider other, bool enter)
    {
        if (!Holds(self, serial)) return;
        var node = self.owner!;
        var bodyNode = self.body?.Node;
        if (enter) node.RaiseTriggerEnter(other);
        else node.RaiseTriggerExit(other);
        if (bodyNode is null || bodyNode == node || !Holds(self, serial)) return;
        if (enter) bodyNode.RaiseTriggerEnter(other);
        else bodyNode.RaiseTriggerExit(other);
    }

    static void TellCollision(Collider self, int serial, Collision collision)
    {
        if (!Holds(self, serial)) return;
        var node = self.owner!;
        var bodyNode = self.body?.Node;
        node.RaiseCollisionEnter(collision);
        if (bodyNode is null || bodyNode == node || !Holds(self, serial)) return;
        bodyNode.RaiseCollisionEnter(collision);
    }
}
