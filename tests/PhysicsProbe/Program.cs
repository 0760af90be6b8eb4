using System.Globalization;
using CrowdDrop.PhysicsProbe;

// Prints the state hash of one run of the determinism scenario:
//   CrowdDrop.PhysicsProbe <seed> <steps> <multi|single|auto>
int seed = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1;
int steps = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
bool? multi = args.Length > 2 ? args[2] switch { "multi" => true, "single" => false, _ => null } : null;
Console.WriteLine(DeterminismScenario.Run(seed, steps, multi).ToString("x16", CultureInfo.InvariantCulture));
