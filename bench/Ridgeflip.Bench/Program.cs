using System.Diagnostics;
using Ridgeflip;
using Ridgeflip.Engine.Hosting;
using Ridgeflip.Engine.Platform;

// Headless benchmark: runs the game from scene 0 through the start-up chain (or into a level with
// "--start M:L") and prints simulation speed, frame times and managed allocations per frame.
// "rides [--rounds N]" instead rides tracks 3 and 42 in a window and headless and prints one table.
// "poses" prints the final pose of every reference ride; "place" moves track-bound objects to distances along the track.
// "fingerprints" rides every reference ride in this process and prints the bike's final state and a fingerprint of
// every body, bit for bit, to compare builds; it also checks that a ride played again in the same process ends the same.
// "earlier-fingerprints" writes the table of fingerprints that kept rides of unchanged courses were kept under.
if (args.Length > 0 && args[0] == "lay-slabs") return SlabLayout.Run(args[1..]);
if (args.Length > 0 && args[0] == "lay-cuts") return CutLayout.Run(args[1..]);
if (args.Length > 0 && args[0] == "lay-balloons") return BalloonLayout.Run(args[1..]);
if (args.Length > 0 && args[0] == "place") return Ridgeflip.Bench.PlaceAlong.Run(args[1..]);
if (args.Length > 0 && args[0] == "poses") return Ridgeflip.Bench.RidePoses.Run(args[1..]);
if (args.Length > 0 && args[0] == "fingerprints") return Ridgeflip.Bench.RideFingerprints.Run(args[1..]);
if (args.Length > 0 && args[0] == "carrier") return CarrierLayout.Run(args[1..]);
if (args.Length > 0 && args[0] == "earlier-fingerprints") return Ridgeflip.Bench.EarlierFingerprintTable.Run(args[1..]);
if (args.Length > 0 && args[0] == "rides") return Ridgeflip.Bench.RideTable.Run(args[1..]);

var options = HostOptions.Parse(args.Length > 0 ? ["--headless", .. args] : ["--headless", "--run-for", "60"]);
double seconds = options.RunFor ?? 60;
Log.Quiet = true;

using var session = new HeadlessSession(new RidgeflipGame(), options, ProgressStore.InMemory(), new FakeDevice { MemoryMB = 8192 });
var frameMs = new List<double>();
var sw = new Stopwatch();
var total = Stopwatch.StartNew();
long allocStart = 0;
int warmup = 120;
while (session.Time < seconds)
{
    if (frameMs.Count == 0 && warmup-- == 0) allocStart = GC.GetAllocatedBytesForCurrentThread();
    sw.Restart();
    session.Step();
    sw.Stop();
    if (warmup < 0) frameMs.Add(sw.Elapsed.TotalMilliseconds);
}
total.Stop();
long alloc = GC.GetAllocatedBytesForCurrentThread() - allocStart;
frameMs.Sort();
double Pct(double p) => frameMs.Count == 0 ? 0 : frameMs[Math.Min(frameMs.Count - 1, (int)(p * frameMs.Count))];
Console.WriteLine($"scene {session.Runtime.Scenes.ActiveIndex} after {session.Time:0.0} s of game time");
Console.WriteLine($"frames {frameMs.Count}, frame_ms_median {Pct(0.5):0.0000}, frame_ms_p99 {Pct(0.99):0.0000}");
Console.WriteLine($"realtime_multiple {session.Time / total.Elapsed.TotalSeconds:0}");
Console.WriteLine($"alloc_bytes_per_frame {(frameMs.Count == 0 ? 0 : alloc / frameMs.Count)}");
return 0;
