using System.Globalization;
using Trellis.Desktop;

namespace Trellis.Desktop.Tests;

/// <summary>The real game in a real window writes its frame figures, and its steady frames allocate nothing.</summary>
public class FrameStatsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("trellis-stats").FullName;

    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [DesktopFact]
    public void Frame_stats_have_a_row_per_frame_and_the_idle_board_with_the_live_overlay_allocates_nothing()
    {
        var csv = Path.Combine(dir, "sub", "frames.csv");
        var r = DisplayProbe.Run(["--frames", "260", "--fixed-dt", "0.02", "--debug", "--frame-stats", csv, "--data-dir", dir], TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.Stderr);
        var lines = File.ReadAllLines(csv);
        Assert.Equal(FrameStatsFile.Header, lines[0]);
        var rows = lines.Skip(1).Select(l => l.Split(',')).ToArray();
        Assert.Equal(Enumerable.Range(1, 260).Select(i => i.ToString(CultureInfo.InvariantCulture)), rows.Select(c => c[0]));
        Assert.All(rows, c => Assert.Equal(9, c.Length));
        Assert.Equal("loading", rows[0][8]);
        // Past the start and the level's first moves, the board stands still: every frame drawn, none allocating.
        var steady = rows.Skip(150).ToArray();
        Assert.All(steady, c =>
        {
            Assert.Equal("board", c[8]);
            Assert.True(double.Parse(c[1], CultureInfo.InvariantCulture) > 0 && int.Parse(c[5], CultureInfo.InvariantCulture) > 0 && int.Parse(c[6], CultureInfo.InvariantCulture) > 0, string.Join(",", c));
        });
        Assert.Equal(0L, steady.Sum(c => long.Parse(c[4], CultureInfo.InvariantCulture)));
    }

    [DesktopFact]
    public void A_garden_after_the_first_on_its_board_allocates_nothing_while_it_grows_and_holds()
    {
        // The debug overlay's buttons: the finishing garden, then level 1 again, then its garden again.
        var replay = Path.Combine(dir, "garden.txt");
        File.WriteAllText(replay, "100 down 450 250\n101 up\n250 down 50 250\n251 up\n300 down 450 250\n301 up\n");
        var csv = Path.Combine(dir, "frames.csv");
        var r = DisplayProbe.Run(["--frames", "480", "--fixed-dt", "0.02", "--window", "540x960", "--debug", "--replay", replay,
            "--frame-stats", csv, "--data-dir", dir], TimeSpan.FromSeconds(90));
        Assert.True(r.ExitCode == 0, r.Stderr);
        var rows = File.ReadAllLines(csv).Skip(1).Select(l => l.Split(',')).ToArray();
        Assert.Equal("garden", rows[200][8]); // the first garden, which fills the pool
        // From the frame after the press that starts it (that frame sets the garden up): growing, then holding.
        var second = rows.Skip(301).ToArray();
        var growing = second.Where(c => c[8] == "garden").Select(c => int.Parse(c[7], CultureInfo.InvariantCulture)).ToArray();
        Assert.True(growing.Length > 100 && growing[^1] > growing[0] * 2, $"the garden grew: {string.Join(" ", growing.Take(60))}");
        Assert.Equal("", string.Join(" ", second.Where(c => c[4] != "0").Select(c => $"frame {c[0]}: {c[4]} B")));
    }
}
