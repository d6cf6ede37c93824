/*
 * Measures the game's sound in two unrelated ways, both ending in printed figures. Run silences
 * the log's copy on standard error, prints the clip table and then lets the built-in player play
 * while a Mixer attached to the audio recorder renders what is heard. Recording never touches the
 * game: it streams a raw capture from disk and works out peak, clipping and loudness itself,
 * borrowing only the weighting filter and the LUFS conversion from Loudness. The class keeps no
 * state between calls; the host, the mixer and the counters belong to the method that made them.
 */
using System.Diagnostics;
using System.Globalization;
using Huewheel.Game;
using Huewheel.Game.Art;
using Huewheel.Game.AutoPlay;
using Huewheel.Game.InGame;
using Huewheel.Platform.Audio;
using Huewheel.Platform.Engine;
using Huewheel.Platform.Hosting;

namespace Huewheel.Bench;

/// <summary>
/// The game's sound: the loudness of every clip by role (K-weighted, as the tests measure it), and the
/// engine's mix rendered sample by sample over a whole autoplay run: its peak before and after the
/// master's limiter and its samples at full scale. Figures only.
/// </summary>
public static class SoundBench
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The clip has to be registered under this name before the call; a name that loads nothing
    /// ends in a null reference here.
    /// </summary>
    static float[] Samples(string name) => Loudness.ToFloat(Assets.Load<AudioClip>(name)!.Samples);

    /// <summary>
    /// Converts an amplitude ratio to decibels: 1.0 gives 0.0, 0.5 gives -6.0, and zero gives
    /// negative infinity.
    /// </summary>
    static string Db(double v) => (20 * Math.Log10(v)).ToString("0.0", Inv);

    public static void Run(int stages, int seed)
    {
        Log.WriteToStandardError = false;
        Table();
        Autoplay(stages, seed);
    }

    static void Table()
    {
        // No host has been started when the table is made, so the assets are registered here,
        // ahead of the first Samples call.
        GameAssets.RegisterAll();
        // The linear bus levels become decibels so that Row can simply add them to a loudness or a
        // peak: a level of 0.5 would lower both by 6.0.
        double fx = 20 * Math.Log10(SoundLevels.Effects), mu = 20 * Math.Log10(SoundLevels.Music);
        Console.WriteLine("sound: loudness by role, K-weighted (BS.1770), in the mix at full volume settings");
        Console.WriteLine("| role | clip | loudness in the mix (LUFS) | peak in the mix (dBFS) |");
        Console.WriteLine("|---|---|---|---|");
        void Row(string role, string name, double lufs, float[] x, double gainDb)
            => Console.WriteLine($"| {role} | {name} | {(lufs + gainDb).ToString("0.0", Inv)} | {(20 * Math.Log10(x.Max(Math.Abs)) + gainDb).ToString("0.0", Inv)} |");
        var hit = Samples(SoundsInGame.Success);
        Row("hit", SoundsInGame.Success, Loudness.MaxMomentary(hit, Mixer.Rate), hit, fx);
        var pairs = new List<double>();
        for (int n = 1; n <= SoundsInGame.ComboSteps; n++)
        {
            var c = Samples(SoundsInGame.ComboFor(n));
            Row("combo step", SoundsInGame.ComboFor(n), Loudness.MaxMomentary(c, Mixer.Rate), c, fx);
            // Both clips start at sample zero and the shorter one counts as silence after its end:
            // 3 and 5 samples give a sum of 5, the last two from the combo step alone. The common
            // effects gain is added after measuring.
            var sum = new float[Math.Max(hit.Length, c.Length)];
            for (int i = 0; i < sum.Length; i++) sum[i] = (i < hit.Length ? hit[i] : 0) + (i < c.Length ? c[i] : 0);
            pairs.Add(Loudness.MaxMomentary(sum, Mixer.Rate) + fx);
        }
        foreach (var n in new[] { SoundsInGame.Button, SoundsInGame.Gem, SoundsInGame.ItemShop, SoundsInGame.GetItem, SoundsInGame.Error, SoundsInGame.Start, SoundsInGame.Snail })
        {
            var x = Samples(n);
            Row("interface", n, Loudness.MaxMomentary(x, Mixer.Rate), x, fx);
        }
        foreach (var n in new[] { SoundsInGame.Light, SoundsInGame.StageClear, SoundsInGame.Fail })
        {
            var x = Samples(n);
            Row("event", n, Loudness.MaxMomentary(x, Mixer.Rate), x, fx);
        }
        // Zero stands for the lobby and 1 to 5 for the stage classes. Music is measured over its
        // whole length and takes the music gain, unlike the rows above.
        for (int c = 0; c <= 5; c++)
        {
            string n = c == 0 ? MusicInGame.Lobby : MusicInGame.StageClassName(c);
            var x = Samples(n);
            Row("music (integrated)", n, Loudness.Integrated(x, Mixer.Rate), x, mu);
        }
        Console.WriteLine($"sound: a hit with its combo step, steps 1-{SoundsInGame.ComboSteps}: {pairs.Min().ToString("0.0", Inv)} to {pairs.Max().ToString("0.0", Inv)} LUFS");
    }

    static void Autoplay(int stages, int seed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "huewheel-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var wall = Stopwatch.StartNew();
        using var host = new HeadlessHost(seed: seed);
        host.Start(new HuewheelGame(), dir, startScene: null, new Dictionary<string, string> { ["autoplay"] = stages.ToString(Inv) });
        // The title plays nothing yet: listening from its first frame on hears the whole run.
        var mix = new Mixer();
        AudioSystem.Recorder!.Mix = mix;
        // 36,000 frames a stage, so 100 stages may take 3,600,000. The cast comes first because
        // the product would overflow an int from 59,653 stages on.
        long frames = 0, limit = (long)stages * 60 * 600;
        float loudest = 0;
        string peakWhat = "";
        int peakStage = 0;
        while (!AutoPlayer.Finished && frames < limit)
        {
            host.RunFrames(1);
            frames++;
            // Only a frame that raised the peak goes on, so the search through the played clips is
            // rare and the labels kept at the end belong to the highest peak seen.
            if (mix.PeakBeforeLimiter <= loudest) continue;
            loudest = mix.PeakBeforeLimiter;
            // The sounds started in the second and a half before it.
            var rec = AudioSystem.Recorder!;
            // With the game at 12.00 s, a clip started at 10.80 is listed as "at -1.20 s" and one
            // started at 10.40 is left out.
            peakWhat = string.Join(", ", rec.Played.Where(p => p.Time >= Time.GameTime - 1.5f).Select(p => p.Clip + " at -" + (Time.GameTime - p.Time).ToString("0.00", Inv) + " s"));
            peakStage = Huewheel.Game.Gameplay.StageController.Instance?.CurStageCount ?? 0;
        }
        wall.Stop();
        Console.WriteLine("sound: " + (AutoPlayer.Summary ?? "autoplay did not finish"));
        Console.WriteLine($"sound: the mix over {mix.SamplesRendered / (double)Mixer.Rate:F0} s ({mix.SamplesRendered} samples at {Mixer.Rate} Hz), rendered in {wall.Elapsed.TotalSeconds:F1} wall s:");
        Console.WriteLine($"sound:   peak before the limiter {Db(mix.PeakBeforeLimiter)} dBFS, peak out {Db(mix.PeakOut)} dBFS, samples at full scale {mix.ClippedSamples}, samples the limiter turned down {mix.LimitedSamples}");
        Console.WriteLine($"sound:   the loudest sample at {mix.PeakBeforeLimiterAt / (double)Mixer.Rate:F1} s of the mix, stage {peakStage}, after: {peakWhat}");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A recording of the window's output (raw 16-bit little-endian PCM, e.g. from parec on a null
    /// sink's monitor): its peak, its samples at full scale and in how many runs, its loudness.
    /// </summary>
    public static void Recording(string path, int rate, int channels)
    {
        using var f = File.OpenRead(path);
        var buf = new byte[1 << 16];
        long frames = 0, fullSamples = 0, runs = 0, sounding = 0;
        int peak = 0;
        bool inRun = false;
        // The first channel feeds the loudness reading (the game's mix is mono: both channels carry it).
        var (shelf, hp) = Loudness.KFilter(rate);
        // A quarter of the momentary window, counted in frames: 4,410 at 44,100 Hz for 400 ms.
        // Energy is summed per quarter so that overlapping blocks can be put together later
        // without keeping the samples.
        int block = (int)(Loudness.MomentarySeconds * rate) / 4;
        double quarter = 0;
        int inQuarter = 0;
        var quarters = new List<double>();
        int got, carry = 0;
        while ((got = f.Read(buf, carry, buf.Length - carry)) > 0)
        {
            // A read may end inside a frame. In stereo a frame is 4 bytes, so 65,535 bytes give
            // 65,532 to process and 3 carried to the front of the buffer for the next read. An
            // incomplete frame at the end of the file is dropped.
            int total = carry + got, frameBytes = 2 * channels, whole = total / frameBytes * frameBytes;
            for (int i = 0; i < whole; i += frameBytes)
            {
                bool full = false;
                int loudest = 0;
                for (int c = 0; c < channels; c++)
                {
                    // Widened to int first, because Math.Abs on the short -32768 throws.
                    int v = Math.Abs((int)BitConverter.ToInt16(buf, i + 2 * c));
                    if (v >= 32767) { full = true; fullSamples++; }
                    loudest = Math.Max(loudest, v);
                }
                peak = Math.Max(peak, loudest);
                if (loudest > 0) sounding++;
                // Samples at full scale are counted per channel, but a run is a stretch of
                // consecutive frames with any channel full: frames 10, 11, 12 and 20 make two
                // runs.
                if (full && !inRun) runs++;
                inRun = full;
                // The filters remember earlier samples, so each frame must pass through in order,
                // silent ones too.
                double y = hp.Step(shelf.Step(BitConverter.ToInt16(buf, i) / 32768.0));
                quarter += y * y;
                if (++inQuarter == block)
                {
                    quarters.Add(quarter);
                    quarter = 0;
                    inQuarter = 0;
                }
                frames++;
            }
            carry = total - whole;
            Array.Copy(buf, whole, buf, 0, carry);
        }
        // Integrated loudness from 400 ms blocks with 75% overlap and the standard's two gates.
        var blocks = new List<double>();
        // A block starts at every quarter, so 10 quarters make 7 blocks. Fewer than four make
        // none, and the loudness stays at negative infinity.
        for (int i = 0; i + 4 <= quarters.Count; i++) blocks.Add((quarters[i] + quarters[i + 1] + quarters[i + 2] + quarters[i + 3]) / (4.0 * block));
        var loud = blocks.Where(b => Loudness.ToLufs(b) > -70).ToList();
        double integrated = double.NegativeInfinity;
        if (loud.Count > 0)
        {
            // The average is taken over power, not over LUFS values. The loudest block is never
            // below that average, so the second gate leaves at least one block to average.
            double gate = Loudness.ToLufs(loud.Average()) - 10;
            integrated = Loudness.ToLufs(loud.Where(b => Loudness.ToLufs(b) > gate).Average());
        }
        Console.WriteLine($"recording: {frames} frames ({frames / (double)rate:F1} s at {rate} Hz, {channels} channels), sound in {100.0 * sounding / Math.Max(1, frames):F1}% of them");
        // The floor of 1 makes a silent recording print -90.3 dBFS instead of negative infinity.
        Console.WriteLine($"recording: peak {peak} ({Db(Math.Max(peak, 1) / 32768.0)} dBFS), samples at full scale {fullSamples} in {runs} runs, integrated loudness {integrated.ToString("0.0", Inv)} LUFS");
    }
}
