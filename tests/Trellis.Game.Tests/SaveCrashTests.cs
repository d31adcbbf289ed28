/*
 * Runs the Trellis.SaveStress program as a child process, kills it after a short random delay and
 * checks that ud.dat still holds a whole record no older than the last one seen. Twelve rounds
 * share one folder, and lastLv carries the level between them, so each child starts from what the
 * killed one left. The program must be built in the same configuration and framework as these
 * tests, because its path is derived from theirs.
 */
using System.Diagnostics;
using System.Text;

namespace Trellis.Game.Tests;

public class SaveCrashTests
{
    // tests/Trellis.Game.Tests/bin/<config>/<tfm>/ → tests/Trellis.SaveStress/bin/<config>/<tfm>/
    static string StressDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var config = here.Parent!.Name;
        // Four steps up from the framework folder: configuration, bin, the test project, then
        // tests.
        var tests = here.Parent.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(tests, "Trellis.SaveStress", "bin", config, tfm, "Trellis.SaveStress.dll");
    }

    [Fact]
    public async Task KillingASaveInTheMiddleLeavesAnOldOrANewRecordNeverADamagedOne()
    {
        var dll = StressDll();
        Assert.True(File.Exists(dll), $"missing {dll}");
        var folder = Path.Combine(Path.GetTempPath(), "trellis-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The seed fixes the list of delays, though where in a save each kill lands still depends
        // on the machine.
        var rng = new Random(7);
        var path = Path.Combine(folder, "ud.dat");
        int lastLv = 0, rounds = 12;
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(dll);
                psi.ArgumentList.Add(folder);
                using var p = Process.Start(psi)!;
                var ready = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                if (ready == null || !ready.StartsWith("ready ")) Assert.Fail($"child did not start: {await p.StandardError.ReadToEndAsync()}");
                // The child continues from the record it found: that record was not damaged.
                Assert.Equal(lastLv, int.Parse(ready["ready ".Length..]));
                await Task.Delay(rng.Next(5, 120));
                p.Kill(entireProcessTree: true);
                await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

                // Killed before its first save: nothing yet, which is only fine while nothing was saved.
                if (!File.Exists(path) && lastLv == 0) continue;
                var text = CChangeStr.jje(File.ReadAllText(path, Encoding.UTF8));
                var d = UserDataJson.Read(text);
                Assert.True(d != null, $"round {round}: damaged save: {text}");
                // Equal is allowed, since the kill may come before the child has completed a newer
                // save.
                Assert.True(d.lv >= lastLv, $"round {round}: record went back from {lastLv} to {d.lv}");
                Assert.Equal(d.lv, d.lvNow);
                // The version's length follows the level, 203 characters for level 1203, so a mix
                // of two saves would show as a mismatch.
                Assert.Equal(d.lv % 500, d.ver!.Length);
                lastLv = d.lv;
            }
            // Without this, twelve kills before any first save would pass with nothing tested.
            Assert.True(lastLv > 0);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
