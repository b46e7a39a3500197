using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Truckline.Content.TestTrack;
using Truckline.Content.Trucks;
using Truckline.Engine;
using Truckline.Engine.Hosting;
using Truckline.Engine.Input;
using Truckline.Game.Flow;
using Truckline.Game.Vehicle;
using Truckline.TruckBench;

// Four trucks on the test track, one physics step per frame: the player's truck under the keys,
// three computer trucks circling under their pedal flags, the chase camera following.
const float step = 0.02f;
int measured = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 5000;
const int allocationSteps = 1000;

using var host = new HeadlessHost(step);
// As the game sets it up: contact handlers get reused collisions.
host.World.GetSystem<Truckline.Engine.Physics.PhysicsWorld>().ReuseCollisionCallbacks = true;
TestTrackScene.Build(host.World);
var gm = Game_Manager.instance!;
var cars = new List<CarController> { gm.list_Cars[0]! };
for (int i = 2; i <= 4; i++)
{
    var root = TruckTemplates.Truck(i).Instantiate(new Vector3(-6f + i * 1.8f, 0.15f, -3f), Quaternion.Identity);
    root.AddComponent<BenchDriver>();
    var car = root.GetComponent<CarController>()!;
    car.playerNumber = i;
    car.carNumber = i;
    car.Init();
    StandInWheels.Fit(car);
    car.b_btn_Acce = true;
    if (i % 2 == 0) car.b_btn_Right = true; else car.b_btn_Left = true;
    cars.Add(car);
}
host.Hold(KeyCode.UpArrow);
host.Hold(KeyCode.RightArrow);

// Warm up: the trucks get to speed, the JIT settles, and the physics engine's and our own
// pools grow to their high-water marks (that growth takes a few thousand steps of driving).
host.RunFrames(4000);

long before = GC.GetAllocatedBytesForCurrentThread();
host.RunFrames(allocationSteps);
long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

double physics = 0, update = 0;
var clock = Stopwatch.StartNew();
for (int i = 0; i < measured; i++)
{
    host.Step();
    physics += host.World.Timings.Physics;
    update += host.World.Timings.Update;
}
clock.Stop();

double stepsPerSecond = measured / clock.Elapsed.TotalSeconds;
var speeds = string.Join(", ", cars.ConvertAll(c => c.Speed.ToString("0.00", CultureInfo.InvariantCulture)));
Console.WriteLine("{");
Console.WriteLine($"  \"trucks\": {cars.Count},");
Console.WriteLine($"  \"steps\": {measured},");
Console.WriteLine($"  \"stepsPerSecond\": {stepsPerSecond.ToString("0", CultureInfo.InvariantCulture)},");
Console.WriteLine($"  \"microsecondsPerStep\": {(clock.Elapsed.TotalMilliseconds * 1000.0 / measured).ToString("0.0", CultureInfo.InvariantCulture)},");
Console.WriteLine($"  \"physicsMicroseconds\": {(physics * 1e6 / measured).ToString("0.0", CultureInfo.InvariantCulture)},");
Console.WriteLine($"  \"updateMicroseconds\": {(update * 1e6 / measured).ToString("0.0", CultureInfo.InvariantCulture)},");
Console.WriteLine($"  \"bytesPerStep\": {((double)allocated / allocationSteps).ToString("0.###", CultureInfo.InvariantCulture)},");
Console.WriteLine($"  \"bytesOver{allocationSteps}Steps\": {allocated},");
Console.WriteLine($"  \"truckSpeeds\": [{speeds}]");
Console.WriteLine("}");
