/*
 * Runs the probe named by the first argument and exits; with no argument or another first word,
 * the arguments go to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using Vimtrel.Planner.Benchmarks;

if (args.Length > 0 && args[0] == "placed-location-window")
{
    PlacedLocationProbe.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20);
    return;
}

if (args.Length > 0 && args[0] == "save-probe")
{
    SaveFrameProbe.Run(args);
    return;
}

if (args.Length > 0 && args[0] == "import-probe")
{
    ImportProbe.Run(args);
    return;
}

if (args.Length > 0 && args[0] == "import-shapes")
{
    // Gets the arguments without the mode word, which save-probe and import-probe receive too.
    ImportShapesProbe.Run(args[1..]);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
