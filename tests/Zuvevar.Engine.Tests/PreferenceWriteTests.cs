/*
 * Runs a Runtime frame by frame while a preference keeps changing, and uses the file's write time
 * to show that saving is throttled, while a scene change and disposal still save.
 */
using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class PreferenceWriteTests
{
    [Fact]
    public void A_value_changed_every_frame_reaches_the_disk_at_most_once_per_interval_and_at_shutdown()
    {
        var dir = Directory.CreateTempSubdirectory("zuvevar-prefs-").FullName;
        var file = Path.Combine(dir, "prefs.json");
        var rt = new Runtime(new RuntimeOptions { DataDir = dir, Seed = 1 });
        rt.Scenes.Register("A", _ => { });
        var writes = 0;
        var last = DateTime.MinValue;
        for (var i = 0; i < 90; i++) // 1.5 s of frames
        {
            rt.Prefs.SetFloat("AdTimer", i * 0.016f);
            rt.Tick(0.016f);
            var stamp = File.Exists(file) ? File.GetLastWriteTimeUtc(file) : DateTime.MinValue;
            // A changed write time counts as one write; the length check passes over an empty
            // file.
            if (File.Exists(file) && new FileInfo(file).Length > 0 && stamp != last) { writes++; last = stamp; }
        }
        Assert.True(writes <= 1, $"{writes} writes in 1.5 s");

        rt.Prefs.SetInt("Flag", 1);
        rt.Scenes.Load("A"); // a scene change writes straight away
        rt.Tick(0.016f);
        // A second store reads from disk, so the flag must have been saved before the runtime is
        // disposed.
        Assert.Equal(1, new PreferenceStore(file, new Log { ToConsole = false }).GetInt("Flag"));

        rt.Prefs.SetFloat("AdTimer", 42f);
        rt.Dispose();
        Assert.Equal(42f, new PreferenceStore(file, new Log { ToConsole = false }).GetFloat("AdTimer"));
        Directory.Delete(dir, true);
    }
}
