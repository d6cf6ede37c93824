/*
 * Checks the hundred generated wheel designs as plain data, without loading a scene or art.
 * Together the tests demand that the wheels are distinct, that each can be won, and that later
 * ones are harder than early ones. Signature and Inside serve the first two: one reduces a design
 * to comparable text, the other locates a blocker within a piece.
 */
using Huewheel.Game.Art;
using Huewheel.Game.Gameplay;

namespace Huewheel.Game.Tests.Art;

public sealed class WheelDesignTests
{
    /// <summary>
    /// Angles are rounded to whole degrees, so two wheels that differ by less than that count as
    /// the same and fail the test.
    /// </summary>
    static string Signature(WheelDesign d)
        => string.Join(";", d.Pieces.Select(p => p.Code + "@" + MathF.Round(p.Start) + "-" + MathF.Round(p.End)))
           + "|" + string.Join(",", d.Moves.Select(m => MathF.Round(m.Degrees) + "/" + MathF.Round(m.Seconds, 2)));

    [Fact]
    public void EveryWheelLooksDifferent()
    {
        var sigs = Enumerable.Range(1, 100).Select(w => Signature(WheelArt.Design(w))).ToList();
        Assert.Equal(100, sigs.Distinct().Count());
    }

    [Fact]
    public void EveryWheelIsWinnable()
    {
        for (int w = 1; w <= 100; w++)
        {
            var d = WheelArt.Design(w);
            Assert.Equal(360f, d.Pieces.Sum(p => p.Width), 2);
            Assert.All(d.Pieces, p => Assert.True(p.Width >= WheelArt.MinPieceDegrees - 0.01f, "wheel " + w + " has a piece of " + p.Width + " degrees"));
            // Every colour keeps a piece free of blockers, so every ball has somewhere to go.
            foreach (int code in StageTables.StageColorCode[w])
            {
                bool free = d.Pieces.Any(p => p.Code == code && !d.Blockers.Any(b => Inside(b, p)));
                Assert.True(free, "wheel " + w + ": every piece of colour " + code + " is blocked");
            }
            // "rotation" loops seamlessly: whole turns.
            float turns = d.NetDegrees / 360f;
            // A net turn of 720 degrees gives 2 and passes; 540 gives 1.5 and would jump when the
            // loop restarts; 0 would only swing back and forth and is refused too.
            Assert.True(MathF.Abs(turns - MathF.Round(turns)) < 1e-3 && MathF.Round(turns) != 0, "wheel " + w + " turns " + d.NetDegrees);
        }
    }

    static bool Inside(float angle, WheelPieceDesign p)
    {
        // Wraps the offset into 0 to 360 so that pieces crossing zero work. For a piece starting
        // at 350 with width 30, angle 10 gives -340, then 20, which is inside.
        float rel = ((angle - p.Start) % 360 + 360) % 360;
        // Both ends count, so a blocker on a shared edge blocks both neighbours.
        return rel <= p.Width;
    }

    [Fact]
    public void WheelsGrowHarder()
    {
        var first = WheelArt.Design(1);
        var last = WheelArt.Design(100);
        Assert.True(last.Pieces.Length > first.Pieces.Length);
        Assert.True(last.Pieces.Min(p => p.Width) < first.Pieces.Min(p => p.Width));
        // Seconds per net turn on the last wheel, against a whole loop of the first.
        Assert.True(last.LoopSeconds / MathF.Abs(last.NetDegrees / 360f) < first.LoopSeconds);
        Assert.Single(first.Moves);
        // Harder wheels change direction within one loop.
        Assert.All(Enumerable.Range(61, 40), w =>
        {
            var m = WheelArt.Design(w).Moves;
            Assert.Contains(m, x => x.Degrees > 0);
            Assert.Contains(m, x => x.Degrees < 0);
        });
        // The range starts at FirstBlockerWheel and has a fixed length of 51, so moving that
        // constant also moves the last wheel tested.
        Assert.All(Enumerable.Range(WheelArt.FirstBlockerWheel, 51), w => Assert.NotEmpty(WheelArt.Design(w).Blockers));
        Assert.All(Enumerable.Range(1, WheelArt.FirstBlockerWheel - 1), w => Assert.Empty(WheelArt.Design(w).Blockers));
        // Uneven piece sizes on the later wheels.
        Assert.True(WheelArt.Design(80).Pieces.Select(p => MathF.Round(p.Width)).Distinct().Count() > 2);
    }
}
