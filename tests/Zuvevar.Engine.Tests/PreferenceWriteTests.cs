using Zuvevar.Engine;

namespace Zuvevar.Engine.Tests;

public class PreferenceWriteTests
{
    [Fact]
    public void A_value_changed_every_frame_reaches_the_disk_once_per_interval_off_the_frame_thread_and_all_of_it_at_shutdown()
    {
        var dir = Directory.CreateTempSubdirectory("zuvevar-prefs-").FullName;
        var file = Path.Combine(dir, "prefs.json");
        var rt = new Runtime(new RuntimeOptions { DataDir = dir, Seed = 1 });
        rt.Scenes.Register("A", _ => { });
        var writers = new List<int>();
        rt.Prefs.Writer!.Writing = _ => { lock (writers) writers.Add(Environment.CurrentManagedThreadId); };
        for (var i = 0; i < 300; i++) // 4.8 s of frames
        {
            rt.Prefs.SetFloat("AdTimer", i * 0.016f);
            rt.Tick(0.016f);
        }
        // One change a frame: the hand-over at 4 s carried the change of about frame 250, and a
        // writer that fell behind writes what was handed to it in one go.
        Assert.True(SpinWait.SpinUntil(() => rt.Prefs.DurableVersion >= 240, TimeSpan.FromSeconds(10)));
        lock (writers)
        {
            Assert.InRange(writers.Count, 1, 2); // at 2 s and at 4 s
            Assert.DoesNotContain(Environment.CurrentManagedThreadId, writers);
        }

        rt.Prefs.SetInt("Flag", 1);
        rt.Scenes.Load("A"); // a scene change hands the changes over straight away
        rt.Tick(0.016f);
        Assert.True(SpinWait.SpinUntil(() => !rt.Prefs.IsDirty, TimeSpan.FromSeconds(10)));
        Assert.Equal(1, new PreferenceStore(file, new Log { ToConsole = false }).GetInt("Flag"));

        rt.Prefs.SetFloat("AdTimer", 42f);
        rt.Dispose();
        Assert.False(rt.Prefs.IsDirty);
        Assert.False(File.Exists(file + ".journal")); // the file alone holds the store between games
        Assert.Equal(42f, new PreferenceStore(file, new Log { ToConsole = false }).GetFloat("AdTimer"));
        Directory.Delete(dir, true);
    }
}
