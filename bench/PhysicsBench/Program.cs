/*
 * Measures what a physics step costs with four sprung boxes hovering over wavy terrain, and prints
 * the figures as JSON. The scene is built, warmed up, timed, then stepped again to count
 * allocations, and the clearance is read last. All phases step the same world, so each starts from
 * the state the one before left.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Truckline.Engine;
using Truckline.Engine.Hosting;
using Truckline.Engine.Physics;
using Truckline.PhysicsBench;

// One physics step per frame, so frames and steps count the same.
using var host = new HeadlessHost(frameTime: 0.02f);
var world = host.World;
var physics = world.GetSystem<PhysicsWorld>();

const int Samples = 101; // 100 x 100 cells, two triangles each: 20,000 triangles
const float Cell = 2f;
var heights = new float[Samples, Samples];
for (int i = 0; i < Samples; i++)
    for (int j = 0; j < Samples; j++)
        heights[i, j] = 1.5f * MathF.Sin(i * 0.21f) * MathF.Cos(j * 0.17f) + 0.4f * MathF.Sin((i + j) * 0.63f);
var ground = new SceneObject(world, "Terrain") { Layer = Layers.Ground };
var terrain = ground.AddComponent<TerrainCollider>();
terrain.SetHeights(heights, Cell, new Vector3(-100f, 0f, -100f));

var hovers = new List<HoverSprings>();
for (int k = 0; k < 4; k++)
{
    var truck = new SceneObject(world, $"Truck{k}") { Layer = Layers.Car };
    // Gives X of -30, -10, 10, 30 and Z of -15, -5, 5, 15, far enough apart that the 2 by 4 boxes
    // start clear of each other.
    var at = new Vector3(-30f + k * 20f, 0f, 10f * k - 15f);
    // Starts above the springs' rest length of 1.2, so the truck drops onto them during the
    // warm-up.
    at.Y = terrain.SampleHeight(at) + 1.6f;
    truck.Transform.Position = at;
    truck.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.8f, 4f);
    var rb = truck.AddComponent<Rigidbody>();
    rb.Mass = 1000f;
    rb.AngularDrag = 2f;
    rb.Drag = 0.2f;
    hovers.Add(truck.AddComponent<HoverSprings>());
}

// Warm up: let the trucks settle on their springs and the JIT finish.
host.RunFrames(1500);

const int TimedSteps = 10_000;
var sw = Stopwatch.StartNew();
for (int i = 0; i < TimedSteps; i++) host.Step();
sw.Stop();

const int AllocSteps = 1_000;
// Counted in a pass of its own, outside the timed one; the counter covers this thread's
// allocations only.
long before = GC.GetAllocatedBytesForCurrentThread();
for (int i = 0; i < AllocSteps; i++) host.Step();
long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

float lowest = float.MaxValue;
foreach (var h in hovers)
{
    var p = h.Transform.Position;
    lowest = MathF.Min(lowest, p.Y - terrain.SampleHeight(p));
}

// Hits have grown since the first warm-up step, so they are divided by all 12,500 steps; 4 trucks
// with 8 rays each give at most 32.
var report = new
{
    benchmark = "physics-step",
    triangles = terrain.TriangleCount,
    dynamicBodies = hovers.Count,
    raysPerStep = hovers.Count * 8,
    steps = TimedSteps,
    seconds = Math.Round(sw.Elapsed.TotalSeconds, 4),
    stepsPerSecond = Math.Round(TimedSteps / sw.Elapsed.TotalSeconds, 1),
    microsecondsPerStep = Math.Round(sw.Elapsed.TotalMilliseconds * 1000.0 / TimedSteps, 2),
    allocationSteps = AllocSteps,
    bytesAllocatedPerStep = (double)allocated / AllocSteps,
    lowestClearance = Math.Round(lowest, 3),
    rayHitsPerStep = hovers.Sum(h => h.Hits) / (double)(1500 + TimedSteps + AllocSteps),
    jitterBodies = physics.SimulatedBodyCount,
};
Console.WriteLine(JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
