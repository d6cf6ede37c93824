using System.Collections;
using System.Reflection;
using Huewheel.Game.Gameplay;
using Huewheel.Game.PlayerData;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Physics;

namespace Huewheel.Game.Tests.Gameplay;

public sealed class BallPoolTests
{
    /// <summary>
    /// One stage played the same way twice, with and without the pool: balls shot and hit (one as a
    /// ghost), removed and dealt again. The ball the pool deals again must be, field for field, what
    /// a newly built ball is at the same moment, before and after its set-up step. With the ghost
    /// item the first deals are ghosts and the first shot spends it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARedealtBallIsFieldForFieldANewOne(bool ghost)
    {
        var pooled = Play(reuse: true, ghost, out var reused);
        var fresh = Play(reuse: false, ghost, out _);
        Assert.True(reused, "no removed ball was dealt again");
        Assert.Equal(fresh.Count, pooled.Count);
        for (int i = 0; i < fresh.Count; i++) Assert.Equal(fresh[i], pooled[i]);
    }

    static List<string> Play(bool reuse, bool ghost, out bool reusedAny)
    {
        var snapshots = new List<string>();
        reusedAny = false;
        BallRack.ReuseBalls = reuse;
        try
        {
            using var s = new StageFixture(stage: 95, wheel: 95, seed: 4, items: () =>
            {
                RunItems.ItemFrozen = true;
                RunItems.ItemGhost = ghost;
            });
            Play(s, snapshots, ref reusedAny);
        }
        finally { BallRack.ReuseBalls = true; }
        RunItems.ResetUserItemData();
        return snapshots;
    }

    static void Play(StageFixture s, List<string> snapshots, ref bool reusedAny)
    {
        var removed = new List<GameObject>();
        // The first deals, made ahead with the stage when reusing.
        for (int dealt = 1; dealt <= 5; dealt++)
        {
            int d = dealt;
            Assert.True(s.Game.RunUntil(() => s.Rack.BallsDealt == d, 5), "deal " + d + " never came");
            snapshots.Add(Describe(Last(s)));
            s.Game.RunFrames(1);
            snapshots.Add(Describe(Last(s)));
        }
        s.Game.RunFrames(2);
        for (int round = 0; round < 3; round++)
        {
            var ball = s.BallsOnBoard()[0];
            ball.MoveBall();
            s.Game.RunFrames(1);
            if (round == 1) ball.GameObject.Layer = Ball.GhostLayer;
            var piece = FindPiece(ball.GameObject.Tag);
            Assert.Equal(Ball.Judgement.Success, ball.Judge(piece));
            removed.Add(ball.GameObject);
            int dealt = s.Rack.BallsDealt;
            Assert.True(s.Game.RunUntil(() => s.Rack.BallsDealt > dealt, 5), "no next deal");
            // The deal's frame: the new ball before its set-up step, then after it.
            var next = Last(s);
            if (removed.Contains(next)) reusedAny = true;
            snapshots.Add(Describe(next));
            s.Game.RunFrames(1);
            snapshots.Add(Describe(next));
            s.Game.RunSeconds(0.5f);
            snapshots.Add(Describe(next));
        }
    }

    static GameObject Last(StageFixture s) => s.Rack.StageBallGroup!.Transform.GetChild(s.Rack.StageBallGroup.Transform.ChildCount - 1).GameObject;

    static GameObject FindPiece(string colour) => GameObject.FindGameObjectsWithTag(colour).First(g => g.Layer == Ball.PieceLayer);

    // ---- every field of the ball's object, its transform and its parts, read through reflection ----

    static string Describe(GameObject ball)
    {
        var sb = new System.Text.StringBuilder();
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        Walk(ball, ball, "ball", sb, seen, 0);
        var rb = ball.GetComponent<Rigidbody2D>()!;
        sb.Append("body: ").Append(rb.Position).Append(' ').Append(rb.Velocity).Append(' ').Append(rb.AngularVelocity).Append(' ').Append(rb.AttachedColliderCount).Append('\n');
        return sb.ToString();
    }

    // Per-object counters, stamps and links into the shared world are not part of what a ball is; a
    // collider's own place is only read while it has a body of its own, and set when one is made; an
    // animation state's spare entries and the ball's return-home routine are kept to be used again,
    // each set as new when taken.
    static readonly HashSet<string> Skipped = new() { "spare", "returnHome", "serial", "pairId", "changedAt", "resolvedAt", "worldCacheAt", "ownPos", "ownRot", "world", "scene", "Scene", "body", "anchor", "ownBody", "fixtures", "coveredAt", "coveredStructure" };

    static void Walk(object? o, GameObject ball, string path, System.Text.StringBuilder sb, HashSet<object> seen, int depth)
    {
        if (o == null) { sb.Append(path).Append(" = null\n"); return; }
        var t = o.GetType();
        if (t.IsPrimitive || t.IsEnum || o is string || t.IsValueType && t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true || t.IsValueType && !HasReferences(t))
        {
            sb.Append(path).Append(" = ").Append(Format(o)).Append('\n');
            return;
        }
        if (o is Delegate d) { sb.Append(path).Append(" = delegate ").Append(d.Method.Name).Append('\n'); return; }
        if (t.Namespace?.StartsWith("nkast", StringComparison.Ordinal) == true) return;
        // Objects outside the ball (the wheel it aims at, shared skeleton data, assets) are named, not walked.
        var owner = o switch { GameObject g => g, Component c => c.GameObject, Transform tr => tr.GameObject, _ => null };
        if ((owner != null && owner != ball) || t.Namespace == "Huewheel.Platform.Skeletal" && t.Name.EndsWith("Data", StringComparison.Ordinal) || o is Huewheel.Platform.Skeletal.Animation or Huewheel.Platform.Skeletal.Attachment or Huewheel.Platform.Skeletal.Skin)
        {
            sb.Append(path).Append(" -> ").Append(o).Append('\n');
            return;
        }
        if (!t.IsValueType && !seen.Add(o)) { sb.Append(path).Append(" (seen)\n"); return; }
        if (depth > 12) return;
        if (o is IEnumerable e and not string)
        {
            int i = 0;
            foreach (var item in e) Walk(item, ball, path + "[" + i++ + "]", sb, seen, depth + 1);
            sb.Append(path).Append(".count = ").Append(i).Append('\n');
            if (t.IsArray || t.IsGenericType) return;
        }
        for (var bt = t; bt != null && bt != typeof(object); bt = bt.BaseType)
            foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Skipped.Contains(f.Name) || f.Name.Contains("k__BackingField", StringComparison.Ordinal) && Skipped.Contains(f.Name[1..f.Name.IndexOf('>')])) continue;
                Walk(f.GetValue(o), ball, path + "." + f.Name, sb, seen, depth + 1);
            }
    }

    static bool HasReferences(Type t) => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => !f.FieldType.IsValueType || !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && HasReferences(f.FieldType));

    static string Format(object o) => o switch
    {
        float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        double x => x.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        IFormattable fo => fo.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => o.ToString() ?? "",
    };
}
