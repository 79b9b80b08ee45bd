/*
 * Plays the game headless for a fixed stretch of game time, with a pilot feeding scripted input,
 * and measures the sound it makes. Run calls Fight for each starting wave; Fight gives a new
 * MixingDevice to a Runtime as its sound output, ticks the runtime frame by frame and returns the
 * device, whose counters Run prints. Inside the device, Play and the other voice calls only change
 * the voice table. Update turns elapsed time into a number of stereo frames, Render sums the
 * voices into one reused buffer, and the Limiter then processes that buffer and keeps the counts.
 */
using System.Diagnostics;
using Zuvevar.Engine;
using Zuvevar.Game;

namespace Zuvevar.Bench;

/// <summary>
/// The game's mixed sound in a scripted fight, rendered headless in game time: every voice the
/// game starts is summed as the audio back end sums them, and the sum is counted for samples past
/// full scale twice, as the plain sum (what clipped before) and after the headroom and limiter
/// the desktop puts on its output.
/// </summary>
public static class MixBench
{
    const int Rate = 44100;

    public static int Run(BenchOptions o)
    {
        Report.Environment();
        var seconds = o.Quick ? 10f : 40f;
        Console.WriteLine($"mix: the smoke pilot's fight, {seconds:0} s of game time per case, seed 3; samples are stereo");
        Console.WriteLine($"{"case",-10} {"clipped before",15} {"clipped after",14} {"peak before",12} {"limited %",10} {"voices max",11}");
        foreach (var wave in new[] { 1, 9 })
        {
            // Fight makes a new device per call, so the counts of wave 1 do not run on into wave
            // 9.
            var m = Fight(wave, seconds);
            // Math.Max keeps the share defined when no frame was mixed: 0 limited of 0 frames
            // prints as 0.0 %, and 441 of 44100 as 1.0 %.
            Console.WriteLine($"{"wave " + wave,-10} {m.Limiter.ClippedBefore,15} {m.Limiter.ClippedAfter,14} {Report.F(m.Limiter.PeakBefore, 3),12} " +
                              $"{Report.F(100.0 * m.Limiter.LimitedFrames / Math.Max(1, m.Limiter.Frames), 1),10} {m.MaxVoices,11}");
            if (o.Json)
                Report.Json(new()
                {
                    ["bench"] = "mix", ["wave"] = wave, ["seconds"] = seconds,
                    ["clippedBefore"] = m.Limiter.ClippedBefore, ["clippedAfter"] = m.Limiter.ClippedAfter,
                    ["peakBefore"] = m.Limiter.PeakBefore, ["limitedFrames"] = m.Limiter.LimitedFrames,
                    ["frames"] = m.Limiter.Frames, ["maxVoices"] = m.MaxVoices,
                });
        }
        return 0;
    }

    static MixingDevice Fight(int wave, float seconds)
    {
        var dir = Directory.CreateTempSubdirectory("zuvevar-mix-").FullName;
        var device = new MixingDevice();
        var input = new ScriptedInput { ScreenSize = new System.Numerics.Vector2(1280, 720) };
        var log = new Log { ToConsole = false };
        try
        {
            // Declared inside the try, so the runtime is disposed before the finally block deletes
            // its data folder.
            using var rt = new Runtime(new RuntimeOptions { Seed = 3, DataDir = dir, Log = log, Input = input, Sound = device });
            GameContent.Install(rt);
            rt.Audio.Preload(GameContent.Sounds);
            rt.Scenes.Load(GameContent.FirstScene);
            var pilot = new SmokePilot { StartWave = wave };
            const float frame = 1f / 60f;
            var watch = Stopwatch.StartNew();
            for (var t = 0f; t < seconds; t += frame)
            {
                // The order matters: the pilot sets the input, Tick plays the frame with it, and
                // EndFrame closes that frame's input before the next one.
                pilot.Drive(rt, input);
                rt.Tick(frame);
                input.EndFrame();
            }
            if (log.ErrorCount > 0) Console.WriteLine($"  ({log.ErrorCount} errors logged)");
            // The device outlives the runtime: its limiter counts and MaxVoices are plain state
            // that Run reads after the runtime is disposed.
            return device;
        }
        finally
        {
            // A folder that can't be deleted is left behind rather than failing a finished
            // measurement.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A sound device that sums its voices into stereo frames as time passes, through the output limiter.</summary>
    sealed class MixingDevice : ISoundDevice
    {
        sealed class Voice
        {
            public required float[] Samples;
            public float Volume;
            public bool Loop, Paused;
            public int Position;
        }

        readonly List<float[]> clips = new();
        readonly Dictionary<int, Voice> voices = new();
        /// <summary>
        /// Ids of voices that ran out during the current Render, kept aside so the table is not
        /// changed while it is being enumerated.
        /// </summary>
        readonly List<int> done = new();
        readonly float[] buffer = new float[2048 * 2];
        /// <summary>
        /// The fraction of a frame not yet rendered, carried to the next Update so rounding down
        /// does not lose time.
        /// </summary>
        double owed;
        /// <summary>
        /// Ids only count up, so a late Stop or SetVolume for a finished voice finds no entry and
        /// can't touch a newer voice.
        /// </summary>
        int next = 1;

        public readonly Limiter Limiter = new(Rate);
        public int MaxVoices;

        public bool IsReady => true;
        /// <summary>
        /// A handle is the clip's index plus one: the first clip gets 1, and Play subtracts the one
        /// again.
        /// </summary>
        public int Load(SoundClip clip) { clips.Add(clip.Samples); return clips.Count; }

        public int Play(int clipHandle, float volume, bool loop)
        {
            var id = next++;
            voices[id] = new Voice { Samples = clips[clipHandle - 1], Volume = Clamp(volume), Loop = loop };
            // Counted as a voice starts, the only moment the table grows. Paused voices are
            // included.
            MaxVoices = Math.Max(MaxVoices, voices.Count);
            return id;
        }

        public void Stop(int voice) => voices.Remove(voice);
        public void SetPitch(int voice, float pitch) { } // the mix is measured at the recorded pitch
        public void Pause(int voice) { if (voices.TryGetValue(voice, out var v)) v.Paused = true; }
        public void Resume(int voice) { if (voices.TryGetValue(voice, out var v)) v.Paused = false; }
        public void SetVolume(int voice, float volume) { if (voices.TryGetValue(voice, out var v)) v.Volume = Clamp(volume); }
        public bool IsPlaying(int voice) => voices.TryGetValue(voice, out var v) && !v.Paused;

        public void Update(float unscaledDelta)
        {
            // At 44100 a second, a step of 0.0167 s owes 736.47 frames: 736 are rendered now and
            // 0.47 waits.
            owed += unscaledDelta * Rate;
            var frames = (int)owed;
            owed -= frames;
            while (frames > 0)
            {
                // The buffer holds 2048 stereo frames, so a long step is rendered in pieces: 4410
                // frames go as 2048, 2048 and 314.
                var n = Math.Min(frames, buffer.Length / 2);
                Render(n);
                Limiter.Process(buffer.AsSpan(0, n * 2), 2);
                frames -= n;
            }
        }

        void Render(int frames)
        {
            // Voices are added onto the buffer, so the part about to be used must start at
            // silence.
            Array.Clear(buffer, 0, frames * 2);
            foreach (var (id, v) in voices)
            {
                // A paused voice keeps its Position and its place in the table, and resumes where
                // it stopped.
                if (v.Paused) continue;
                var s = v.Samples;
                for (var i = 0; i < frames; i++)
                {
                    // Checked before each read, so a clip that ends exactly with a block is found
                    // finished only in the next block.
                    if (v.Position >= s.Length)
                    {
                        if (!v.Loop) { done.Add(id); break; }
                        v.Position = 0;
                    }
                    // The sum is left unclamped for the limiter to see: two voices at 0.8 give
                    // 1.6, past full scale.
                    var x = s[v.Position++] * v.Volume;
                    buffer[i * 2] += x;
                    buffer[i * 2 + 1] += x;
                }
            }
            foreach (var id in done) voices.Remove(id);
            done.Clear();
        }

        /// <summary>
        /// NaN is handled first because Math.Clamp would pass it through, and one NaN volume would
        /// spoil the whole sum.
        /// </summary>
        static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    }
}
