/*
 * Drives the score endpoints over HTTP through Api clients and checks the outcome both in the
 * replies and in the tables, which fx.Query reads and changes directly. The class shares one
 * ServiceFixture, so rows written by one test stay visible to the others. For that reason the
 * bounds test looks only at its own user's rows, and the ranking test keeps to its own board and
 * deletes its accounts at the end. RankIds turns a ranking reply into short strings, so order,
 * rank and player are compared together.
 */
using System.Net;
using System.Text.Json.Nodes;

namespace Huewheel.Server.Tests;

/// <summary>The service keeps its own boards: nobody adds one, nobody posts past a board's bounds, and ranks stay exact.</summary>
public sealed class BoardTests(ServiceFixture fx) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// The board list is compared with this as an ordered sequence, so a missing, extra or moved
    /// board fails the test.
    /// </summary>
    static readonly string[] Configured = ["huewheel_best_stage", "huewheel_best_combo", ServiceFixture.RankingBoard, "who"];

    [Fact]
    public async Task APlayerCannotAddBoardsToEveryonesScreen()
    {
        using var spammer = new Api(fx.Url);
        await spammer.SignInAnonymously("Spam");
        for (int i = 0; i < 20; i++)
        {
            // The ids run from "00" to "19", none of them configured. A score of 1 is within the
            // stage board's bounds, so the refusal is about the board.
            var r = await spammer.Send(HttpMethod.Post, "/v1/scores/" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), new JsonObject { ["score"] = 1 });
            Assert.True(r.Status == HttpStatusCode.BadRequest, r.ToString());
            Assert.Contains("no leaderboard", r.Error);
            Assert.Contains("huewheel_best_stage", r.Error);
        }
        // This has to come before the insert below, which gives the same user a row on purpose.
        Assert.Empty(await fx.Query("SELECT 1 FROM scores WHERE user_id = $1", spammer.UserId));
        // Rows for other ids already in the table (from an older service) never reach the screen either.
        await fx.Query("INSERT INTO scores (board, user_id, best, reported) VALUES ('old_board', $1, 5, now())", spammer.UserId);

        using var viewer = new Api(fx.Url);
        await viewer.SignInAnonymously("View");
        var list = await viewer.Send(HttpMethod.Get, "/v1/scores", null);
        Assert.Equal(HttpStatusCode.OK, list.Status);
        Assert.Equal(Configured, list.Body!.AsArray().Select(b => b!["board"]!.GetValue<string>()));
    }

    [Fact]
    public async Task ScoresOutsideABoardsBoundsAreRefused()
    {
        using var a = new Api(fx.Url);
        await a.SignInAnonymously();
        // Each bound is tried together with the value just outside it: 1 to 100 for the stage, 0
        // to 15 for the combo.
        var cases = new (string Board, long Score, HttpStatusCode Status)[]
        {
            ("huewheel_best_stage", 0, HttpStatusCode.BadRequest),
            ("huewheel_best_stage", 101, HttpStatusCode.BadRequest),
            ("huewheel_best_stage", 1, HttpStatusCode.NoContent),
            ("huewheel_best_stage", 100, HttpStatusCode.NoContent),
            ("huewheel_best_combo", -1, HttpStatusCode.BadRequest),
            ("huewheel_best_combo", 16, HttpStatusCode.BadRequest),
            ("huewheel_best_combo", 0, HttpStatusCode.NoContent),
            ("huewheel_best_combo", 15, HttpStatusCode.NoContent),
        };
        foreach (var (board, score, status) in cases)
        {
            var r = await a.Send(HttpMethod.Post, "/v1/scores/" + board, new JsonObject { ["score"] = score });
            Assert.True(r.Status == status, board + " " + score + ": " + r);
            if (status == HttpStatusCode.BadRequest) Assert.Contains("from", r.Error);
        }
        var rows = await fx.Query("SELECT board, best FROM scores WHERE user_id = $1 ORDER BY board", a.UserId);
        // A best only rises, so the accepted 1 then 100 leave 100, and 0 then 15 leave 15. Had the
        // refused 101 or 16 been stored, it would show here as the best.
        Assert.Equal(new[] { "huewheel_best_combo 15", "huewheel_best_stage 100" }, rows.Select(r => r[0] + " " + r[1]));
    }

    [Fact]
    public async Task RanksCountTiesAndFollowAccountsThatGo()
    {
        // Scores on the ranking board, ties included; the board's counts must follow every change.
        var players = new List<Api>();
        try
        {
            foreach (var (name, score) in new[] { ("A", 900L), ("B", 800L), ("C", 800L), ("D", 800L), ("E", 700L), ("F", 600L) })
            {
                var p = new Api(fx.Url);
                // Added before signing in, so the finally block disposes of the client even if the
                // sign-in or the post fails.
                players.Add(p);
                await p.SignInAnonymously(name);
                Assert.Equal(HttpStatusCode.NoContent, (await p.Send(HttpMethod.Post, "/v1/scores/" + ServiceFixture.RankingBoard, new JsonObject { ["score"] = score })).Status);
            }
            // Ties share a rank; within a tie the board's order is by user id.
            var tied = players.Skip(1).Take(3).OrderBy(p => p.UserId, StringComparer.Ordinal).ToList();
            // The middle player has one tied neighbour on each side, so n=1 returns the whole tie.
            // A rank is one more than the number of strictly better scores: only 900 beats 800, so
            // all three are 2.
            var middle = tied[1];
            var around = await middle.Send(HttpMethod.Get, "/v1/scores/" + ServiceFixture.RankingBoard + "/around?n=1", null);
            Assert.Equal(new[] { "2 " + tied[0].UserId, "2 " + tied[1].UserId, "2 " + tied[2].UserId }, RankIds(around));
            var last = await players[5].Send(HttpMethod.Get, "/v1/scores/" + ServiceFixture.RankingBoard + "/around?n=2", null);
            // F is last, so n=2 finds two players above and none below. Four scores beat 700,
            // which makes E 5, and five beat 600, which makes F 6.
            Assert.Equal(new[] { "2 " + tied[2].UserId, "5 " + players[4].UserId, "6 " + players[5].UserId }, RankIds(last));

            // A better score moves the counts; an account that goes takes its score out of every rank.
            await players[5].Send(HttpMethod.Post, "/v1/scores/" + ServiceFixture.RankingBoard, new JsonObject { ["score"] = 850 });
            // Only the accounts row is deleted here; the player's score and its share of the
            // counts must go with it.
            await fx.Query("DELETE FROM accounts WHERE user_id = $1", players[0].UserId);
            var top = await players[4].Send(HttpMethod.Get, "/v1/scores/" + ServiceFixture.RankingBoard + "/top?n=10", null);
            // With 900 gone and F raised from 600 to 850, the order is 850, three times 800, then
            // 700: ranks 1, 2, 2, 2, 5.
            Assert.Equal(new[] { "1 " + players[5].UserId, "2 " + tied[0].UserId, "2 " + tied[1].UserId, "2 " + tied[2].UserId, "5 " + players[4].UserId }, RankIds(top));
            var mine = await players[4].Send(HttpMethod.Get, "/v1/scores/" + ServiceFixture.RankingBoard + "/around?n=0", null);
            Assert.Equal(HttpStatusCode.BadRequest, mine.Status);
            var self = await players[4].Send(HttpMethod.Get, "/v1/scores/" + ServiceFixture.RankingBoard + "/around?n=1", null);
            Assert.Equal("5 " + players[4].UserId, RankIds(self)[^1]);
            // The counts agree with the rows themselves.
            var drift = await fx.Query(
                "SELECT s.best FROM (SELECT board, best, count(*) AS n FROM scores GROUP BY 1, 2) s " +
                "FULL JOIN (SELECT board, best, sum(n) AS n FROM score_counts GROUP BY 1, 2 HAVING sum(n) <> 0) c USING (board, best) WHERE s.n IS DISTINCT FROM c.n");
            // The full join also finds a score present on one side only, whose other count is
            // null; IS DISTINCT FROM treats that as a difference. Counts are summed first because
            // one score may have several count rows.
            Assert.Empty(drift);
        }
        finally
        {
            foreach (var p in players)
            {
                // Player A may be gone already, in which case the delete simply matches no row.
                await fx.Query("DELETE FROM accounts WHERE user_id = $1", p.UserId);
                p.Dispose();
            }
        }
    }

    static string[] RankIds(Reply r)
    {
        Assert.True(r.Status == HttpStatusCode.OK, r.ToString());
        return r.Body!["entries"]!.AsArray().Select(e => e!["rank"]!.GetValue<long>() + " " + e["userId"]!.GetValue<string>()).ToArray();
    }
}
